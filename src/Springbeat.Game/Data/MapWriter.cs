/*
 * Turns a map into a JSON string by streaming its fields by hand into a UTF-8 buffer. Write opens
 * the root object and hands each platform to Platform and the star list to Vectors, both of which
 * end in Vector. The helpers write only a value, so inside an object the caller must write the
 * property name first.
 */
using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Springbeat.Game.Data;

/// <summary>
/// Writes a map's JSON: compact, members named and ordered as the records' fields, numbers as the
/// shortest text that reads back to the same value — the text the serializer gives for the records,
/// written without reflection.
/// </summary>
internal static class MapWriter
{
    public static string Write(SaveMapData map)
    {
        var buffer = new ArrayBufferWriter<byte>(64 * 1024);
        // Disposing the writer flushes its pending bytes into the buffer, so the text may be read
        // only after this block.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("GameSpeed"u8, map.GameSpeed);
            w.WritePropertyName("ListPlatform"u8);
            if (map.ListPlatform == null) w.WriteNullValue();
            else
            {
                w.WriteStartArray();
                foreach (var p in map.ListPlatform) Platform(w, p);
                w.WriteEndArray();
            }
            w.WritePropertyName("ListStar"u8);
            Vectors(w, map.ListStar);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The calls follow the field order of PlatformSaveData; a field added there must be added here
    /// by hand, as nothing finds it by itself.
    /// </summary>
    private static void Platform(Utf8JsonWriter w, PlatformSaveData? p)
    {
        if (p == null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteNumber("ID"u8, p.ID);
        w.WriteNumber("countStar"u8, p.countStar);
        w.WriteBoolean("isPlatChangeColor"u8, p.isPlatChangeColor);
        w.WriteNumber("mainIndex"u8, p.mainIndex);
        w.WriteBoolean("isMove"u8, p.isMove);
        w.WriteNumber("moveSpeed"u8, p.moveSpeed);
        w.WritePropertyName("Position"u8);
        Vector(w, p.Position);
        w.WritePropertyName("ChildPosition"u8);
        Vectors(w, p.ChildPosition);
        w.WritePropertyName("rotateStar"u8);
        w.WriteStartObject();
        w.WriteNumber("x"u8, p.rotateStar.X);
        w.WriteNumber("y"u8, p.rotateStar.Y);
        w.WriteNumber("z"u8, p.rotateStar.Z);
        w.WriteNumber("w"u8, p.rotateStar.W);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// A null list becomes null and an empty one [], so the two stay distinct in the text.
    /// </summary>
    private static void Vectors(Utf8JsonWriter w, List<Vector3>? list)
    {
        if (list == null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartArray();
        foreach (var v in list) Vector(w, v);
        w.WriteEndArray();
    }

    /// <summary>
    /// WriteNumber throws on NaN or infinity, so every component must be finite.
    /// </summary>
    private static void Vector(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartObject();
        w.WriteNumber("x"u8, v.X);
        w.WriteNumber("y"u8, v.Y);
        w.WriteNumber("z"u8, v.Z);
        w.WriteEndObject();
    }
}
