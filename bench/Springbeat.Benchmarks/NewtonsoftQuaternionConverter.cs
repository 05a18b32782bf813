/*
 * Lets Newtonsoft.Json fill a Quaternion straight from the reader's tokens, for reading only. The
 * serializer calls ReadJson with the reader on the object's opening brace; the loop takes name and
 * number pairs and stops on the closing brace, where the serializer expects to go on.
 */
using System.Numerics;
using Newtonsoft.Json;

namespace Springbeat.Benchmarks;

/// <summary>The map file's {"x","y","z","w"} rotations for the Newtonsoft reader, read token by token.</summary>
internal sealed class NewtonsoftQuaternionConverter : JsonConverter<Quaternion>
{
    public override Quaternion ReadJson(JsonReader reader, Type objectType, Quaternion existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        // Components absent from the file stay 0, so an empty object gives all zeros, not the
        // identity rotation.
        var q = default(Quaternion);
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            string name = (string)reader.Value!;
            float value = (float)reader.ReadAsDouble()!.Value;
            switch (name)
            {
                case "x": q.X = value; break;
                case "y": q.Y = value; break;
                case "z": q.Z = value; break;
                case "w": q.W = value; break;
            }
        }
        return q;
    }

    public override void WriteJson(JsonWriter writer, Quaternion value, JsonSerializer serializer) => throw new NotSupportedException();
}
