/*
 * Converts a Vector3 to and from a JSON object, working directly on the token stream. Reading
 * takes the members in whatever order they come, and only at the end checks that none was missing.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Springbeat.Game.Data;

/// <summary>A vector as {"x":..,"y":..,"z":..}; members are read by name (all three needed), others ignored.</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("A vector must be an object with \"x\", \"y\" and \"z\".");
        var v = default(Vector3);
        // One bit per member found: 1, 2 and 4 make 7. With only x and z the result is 5 and the
        // vector is refused; a repeated member sets the same bit, and its last value stands.
        int seen = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case "x": v.X = ReadFloat(ref reader, name); seen |= 1; break;
                case "y": v.Y = ReadFloat(ref reader, name); seen |= 2; break;
                case "z": v.Z = ReadFloat(ref reader, name); seen |= 4; break;
                // Skip passes over a whole nested object or array, so the next Read lands on a
                // name or the closing brace.
                default: reader.Skip(); break;
            }
        }
        if (seen != 7)
            throw new JsonException("A vector needs all of \"x\", \"y\" and \"z\".");
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteNumber("z", value.Z);
        writer.WriteEndObject();
    }

    internal static float ReadFloat(ref Utf8JsonReader reader, string name)
    {
        // Finiteness is tested after the cast: 1e39 is a finite double but infinity as a float, so
        // it is refused.
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out double d) || !float.IsFinite((float)d))
            throw new JsonException($"\"{name}\" must be a finite number.");
        return (float)d;
    }
}
