/*
 * Converts a Quaternion to and from a JSON object with one number per component. Read walks the
 * members in any order, leaves number parsing to Vector3JsonConverter.ReadFloat and tracks what it
 * found in a bit mask; Write emits the same four names.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Springbeat.Game.Data;

/// <summary>A rotation as {"x":..,"y":..,"z":..,"w":..}; members are read by name (all four needed), others ignored.</summary>
public sealed class QuaternionJsonConverter : JsonConverter<Quaternion>
{
    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("A rotation must be an object with \"x\", \"y\", \"z\" and \"w\".");
        var q = default(Quaternion);
        int seen = 0;
        // Stops on the closing brace, where the serializer expects a converter to leave the
        // reader.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                // Each member sets its own bit, so a repeated name just overwrites the value. Case
                // matters: "X" is ignored.
                case "x": q.X = Vector3JsonConverter.ReadFloat(ref reader, name); seen |= 1; break;
                case "y": q.Y = Vector3JsonConverter.ReadFloat(ref reader, name); seen |= 2; break;
                case "z": q.Z = Vector3JsonConverter.ReadFloat(ref reader, name); seen |= 4; break;
                case "w": q.W = Vector3JsonConverter.ReadFloat(ref reader, name); seen |= 8; break;
                // Passes over a whole nested object or array, so the next Read lands on a member
                // name.
                default: reader.Skip(); break;
            }
        }
        // 1 + 2 + 4 + 8 = 15; without "w" the mask is 7 and this throws.
        if (seen != 15)
            throw new JsonException("A rotation needs all of \"x\", \"y\", \"z\" and \"w\".");
        return q;
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteNumber("z", value.Z);
        writer.WriteNumber("w", value.W);
        writer.WriteEndObject();
    }
}
