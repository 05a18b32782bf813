using System.Numerics;
using System.Text.Json;

namespace Springbeat.Game.Data;

/// <summary>
/// The JSON text of a map. Written compact, members named and ordered as the record's fields;
/// read by member name, accepting any JSON number and white space and ignoring unknown members.
/// A text that is not a map raises <see cref="MapFormatException"/>; no partial map is returned.
/// </summary>
public static class MapJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Converters = { new Vector3JsonConverter(), new QuaternionJsonConverter() },
    };

    public static string ToJson(SaveMapData map)
    {
        ArgumentNullException.ThrowIfNull(map);
        return JsonSerializer.Serialize(map, Options);
    }

    /// <summary>The shipped map of a song (asset folder of <paramref name="files"/>, decrypted), read into a record.</summary>
    public static SaveMapData LoadMap(ReadWriteFileController files, string songName)
    {
        ArgumentNullException.ThrowIfNull(files);
        string text = files.loadAndResetSongdataToDefault(songName, true, false);
        return FromJson(text, "Map file " + ReadWriteFileController.MapFile(songName));
    }

    /// <param name="json">The map's JSON text.</param>
    /// <param name="source">Names the text in error messages (usually the file).</param>
    public static SaveMapData FromJson(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new MapFormatException($"{source} is not a map: the text is not JSON ({e.Message}).", e);
        }

        using (doc)
        {
            var reader = new Reader(source);
            return reader.Map(doc.RootElement);
        }
    }

    private readonly struct Reader
    {
        private readonly string _source;

        public Reader(string source) => _source = source;

        public SaveMapData Map(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
                throw Fault("the text is not a JSON object");
            var map = new SaveMapData
            {
                GameSpeed = Float(Required(root, "GameSpeed", ""), "GameSpeed"),
            };

            var platforms = Required(root, "ListPlatform", "");
            if (platforms.ValueKind != JsonValueKind.Array)
                throw Fault("\"ListPlatform\" must be an array");
            int i = 0;
            foreach (var p in platforms.EnumerateArray())
            {
                map.ListPlatform.Add(Platform(p, "ListPlatform[" + i + "]"));
                i++;
            }

            if (root.TryGetProperty("ListStar", out var stars))
                map.ListStar = Vectors(stars, "ListStar");
            return map;
        }

        private PlatformSaveData Platform(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw Fault(at + " must be an object");
            var p = new PlatformSaveData();
            if (e.TryGetProperty("ID", out var v)) p.ID = Int(v, at + ".ID");
            if (e.TryGetProperty("countStar", out v)) p.countStar = Int(v, at + ".countStar");
            if (p.countStar < 0) throw Fault(at + ".countStar must not be negative");
            if (e.TryGetProperty("isPlatChangeColor", out v)) p.isPlatChangeColor = Bool(v, at + ".isPlatChangeColor");
            if (e.TryGetProperty("mainIndex", out v)) p.mainIndex = Int(v, at + ".mainIndex");
            if (e.TryGetProperty("isMove", out v)) p.isMove = Bool(v, at + ".isMove");
            if (e.TryGetProperty("moveSpeed", out v)) p.moveSpeed = Float(v, at + ".moveSpeed");
            p.Position = Vector(Required(e, "Position", at), at + ".Position");
            if (e.TryGetProperty("ChildPosition", out v)) p.ChildPosition = Vectors(v, at + ".ChildPosition");
            if (e.TryGetProperty("rotateStar", out v)) p.rotateStar = Rotation(v, at + ".rotateStar");
            return p;
        }

        private List<Vector3> Vectors(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Array)
                throw Fault(at + " must be an array");
            var list = new List<Vector3>(e.GetArrayLength());
            int i = 0;
            foreach (var v in e.EnumerateArray())
            {
                list.Add(Vector(v, at + "[" + i + "]"));
                i++;
            }
            return list;
        }

        private Vector3 Vector(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw Fault(at + " must be an object with \"x\", \"y\" and \"z\"");
            return new Vector3(Axis(e, "x", at), Axis(e, "y", at), Axis(e, "z", at));
        }

        private Quaternion Rotation(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw Fault(at + " must be an object with \"x\", \"y\", \"z\" and \"w\"");
            return new Quaternion(Axis(e, "x", at), Axis(e, "y", at), Axis(e, "z", at), Axis(e, "w", at));
        }

        private float Axis(JsonElement e, string name, string at) => Float(Required(e, name, at), at + "." + name);

        private JsonElement Required(JsonElement e, string name, string at)
        {
            if (!e.TryGetProperty(name, out var v))
                throw Fault(at.Length == 0 ? $"\"{name}\" is missing" : $"{at} has no \"{name}\"");
            return v;
        }

        private float Float(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !float.IsFinite((float)d))
                throw Fault(at + " must be a finite number");
            return (float)d;
        }

        private int Int(JsonElement e, string at)
        {
            if (e.ValueKind == JsonValueKind.Number)
            {
                if (e.TryGetInt32(out int n))
                    return n;
                // Any spelling of a whole number is accepted: 3.0, 3e0, 30e-1.
                if (e.TryGetDouble(out double d) && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue)
                    return (int)d;
            }
            throw Fault(at + " must be a whole number");
        }

        private bool Bool(JsonElement e, string at) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(at + " must be true or false"),
        };

        private MapFormatException Fault(string what) => new($"{_source} is not a map: {what}.");
    }
}
