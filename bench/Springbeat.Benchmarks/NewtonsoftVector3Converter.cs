/*
 * Lets Newtonsoft.Json fill a Vector3 straight from the reader's tokens, for reading only;
 * ReadJson enters on the opening brace and leaves on the closing one.
 */
using System.Numerics;
using Newtonsoft.Json;

namespace Springbeat.Benchmarks;

/// <summary>The map file's {"x","y","z"} vectors for the Newtonsoft reader, read token by token.</summary>
internal sealed class NewtonsoftVector3Converter : JsonConverter<Vector3>
{
    public override Vector3 ReadJson(JsonReader reader, Type objectType, Vector3 existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        var v = default(Vector3);
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            string name = (string)reader.Value!;
            // The number is consumed before the name is looked at, which keeps the pairs in step
            // when a name is unknown. A null value throws.
            float value = (float)reader.ReadAsDouble()!.Value;
            // Order is free and a repeated name overwrites: {"z":2,"x":1} gives (1, 0, 2).
            switch (name)
            {
                case "x": v.X = value; break;
                case "y": v.Y = value; break;
                case "z": v.Z = value; break;
            }
        }
        return v;
    }

    public override void WriteJson(JsonWriter writer, Vector3 value, JsonSerializer serializer) => throw new NotSupportedException();
}
