/*
 * Checks the JSON text of a map, which MapJson writes and reads back. CompactMapReader takes only
 * text spelled as the writer spells it, and MapReader takes JSON in general. Many tests start from
 * SampleMap or a small literal map and respell or damage its text, to see what is read and which
 * fault is named. Others hold the written text to what JsonSerializer gives for the same records,
 * also over the shipped maps. The last test holds the short number parser to the framework's
 * result, bit for bit.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Springbeat.Engine.Storage;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

public sealed class MapJsonTests
{
    /// <summary>
    /// Builds a new map on each call, so a test may change its copy freely. The values include
    /// fractions, negatives, a tiny number and the largest float, so that lost precision shows up.
    /// The map file tests use it too.
    /// </summary>
    internal static SaveMapData SampleMap() => new()
    {
        GameSpeed = 8.25f,
        ListPlatform =
        {
            new PlatformSaveData
            {
                // rotateStar is not set for this platform, so it stays at four zeros; the zero
                // rotation test depends on that.
                ID = 0, countStar = 0, isPlatChangeColor = false, mainIndex = 0, isMove = false, moveSpeed = 0f,
                Position = new Vector3(0f, 0f, 0f),
                ChildPosition = { new Vector3(0f, 0.1f, 0f) },
            },
            new PlatformSaveData
            {
                ID = 1, countStar = 2, isPlatChangeColor = true, mainIndex = 2, isMove = true, moveSpeed = 0.37f,
                Position = new Vector3(-1.5f, 0f, 12.375f),
                ChildPosition = { new Vector3(-0.8f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(0.8f, 0f, 0f) },
                rotateStar = new Quaternion(0.1f, -0.2f, 0.3f, 0.9f),
            },
        },
        ListStar = { new Vector3(0.5f, 3.25f, 6f), new Vector3(-1e-7f, 3.4028235e38f, 7.1f) },
    };

    [Fact]
    public void AMapReadsBackMemberForMember()
    {
        var map = SampleMap();
        var back = MapJson.FromJson(MapJson.ToJson(map), "test");

        Assert.Equal(map.GameSpeed, back.GameSpeed);
        Assert.Equal(map.ListStar, back.ListStar);
        Assert.Equal(map.ListPlatform.Count, back.ListPlatform.Count);
        // Members are compared one by one, so a member added to PlatformSaveData is covered here
        // only once it gets a line of its own.
        for (int i = 0; i < map.ListPlatform.Count; i++)
        {
            var a = map.ListPlatform[i];
            var b = back.ListPlatform[i];
            Assert.Equal(a.ID, b.ID);
            Assert.Equal(a.countStar, b.countStar);
            Assert.Equal(a.isPlatChangeColor, b.isPlatChangeColor);
            Assert.Equal(a.mainIndex, b.mainIndex);
            Assert.Equal(a.isMove, b.isMove);
            Assert.Equal(a.moveSpeed, b.moveSpeed);
            Assert.Equal(a.Position, b.Position);
            Assert.Equal(a.ChildPosition, b.ChildPosition);
            Assert.Equal(a.rotateStar, b.rotateStar);
        }
    }

    [Fact]
    public void TheTextIsCompactWithMembersInFieldOrder()
    {
        string json = MapJson.ToJson(SampleMap());
        // The sample holds no text values, so a blank or line break could only come from
        // formatting.
        Assert.DoesNotContain(' ', json);
        Assert.DoesNotContain('\n', json);

        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // Names lists members in the order of the text and the comparison heeds order, so moving a
        // member in the writer fails here.
        Assert.Equal(new[] { "GameSpeed", "ListPlatform", "ListStar" }, Names(root));
        var platform = root.GetProperty("ListPlatform")[1];
        Assert.Equal(
            new[] { "ID", "countStar", "isPlatChangeColor", "mainIndex", "isMove", "moveSpeed", "Position", "ChildPosition", "rotateStar" },
            Names(platform));
        Assert.Equal(new[] { "x", "y", "z" }, Names(platform.GetProperty("Position")));
        Assert.Equal(new[] { "x", "y", "z" }, Names(root.GetProperty("ListStar")[0]));
        Assert.Equal(new[] { "x", "y", "z", "w" }, Names(platform.GetProperty("rotateStar")));
        Assert.Equal(JsonValueKind.True, platform.GetProperty("isMove").ValueKind);
        // Pins the literal start of the text, including the spelling of numbers: 8.25 without
        // padding and whole numbers without a decimal point.
        Assert.StartsWith("{\"GameSpeed\":8.25,\"ListPlatform\":[{\"ID\":0,\"countStar\":0,", json);
    }

    [Fact]
    public void ARecordWithNoStarWritesAZeroRotation()
    {
        string json = MapJson.ToJson(SampleMap());
        // Only the first platform can give this match, as the second has a rotation. Note that w
        // is 0 too, so an unset rotation is not the identity, whose w is 1.
        Assert.Contains("\"rotateStar\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}", json);
    }

    [Fact]
    public void TheReaderTakesAnyNumberSpellingWhiteSpaceAndMemberOrder()
    {
        const string json = """
            {
              "ListStar" : [ { "z" : 1E1, "y" : -0.5e0, "x" : 25e-1 } ],
              "GameSpeed" : 8.0E0,
              "ListPlatform" : [
                { "Position" : { "x" : 0, "y" : 0, "z" : 4.5 }, "ID" : 3.0, "countStar" : 1e0, "mainIndex" : 0,
                  "ChildPosition" : [ ], "isMove" : false, "moveSpeed" : 1, "isPlatChangeColor" : true,
                  "rotateStar" : { "w" : 1, "x" : 0, "y" : 0, "z" : 0 } }
              ]
            }
            """;
        var map = MapJson.FromJson(json, "hand-made");
        Assert.Equal(8f, map.GameSpeed);
        // 25e-1 is 2.5, -0.5e0 is -0.5 and 1E1 is 10. They stand as z, y, x in the text, so the
        // reader has to go by name and not by position.
        Assert.Equal(new Vector3(2.5f, -0.5f, 10f), Assert.Single(map.ListStar));
        var p = Assert.Single(map.ListPlatform);
        // An integer member is judged by its value and not its spelling: 3.0 reads as 3 and 1e0 as
        // 1, while 1.5 is refused in a later test.
        Assert.Equal(3, p.ID);
        Assert.Equal(1, p.countStar);
        Assert.True(p.isPlatChangeColor);
        Assert.Equal(new Vector3(0, 0, 4.5f), p.Position);
        Assert.Empty(p.ChildPosition); // valid for the reader; the map checks want one entry
        Assert.Equal(Quaternion.Identity, p.rotateStar);
        Assert.Equal(1f, p.moveSpeed);
    }

    // A platform with every member, to build damaged maps from.
    private const string Platform0 = "{\"ID\":0,\"countStar\":0,\"isPlatChangeColor\":false,\"mainIndex\":0,\"isMove\":false,\"moveSpeed\":0," +
        "\"Position\":{\"x\":0,\"y\":0,\"z\":1},\"ChildPosition\":[{\"x\":0,\"y\":0,\"z\":0}],\"rotateStar\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}}";

    /// <summary>A member garbled into a name nobody reads would have read as a missing member, zero: a different map.</summary>
    [Theory]
    [InlineData("ID", "iD", "ListPlatform[0] has an unknown member \"iD\"")]
    [InlineData("mainIndex", "mainIndey", "ListPlatform[0] has an unknown member \"mainIndey\"")]
    [InlineData("countStar", "count\\u0001tar", "ListPlatform[0] has an unknown member \"count?tar\"")]
    [InlineData("mainIndex", "countStar", "ListPlatform[0] gives \"countStar\" twice")]
    [InlineData("\"y\":0,\"z\":1", "\"y\":0,\"q\":1", "ListPlatform[0].Position has an unknown member \"q\"")]
    [InlineData("\"z\":0,\"w\":0", "\"z\":0,\"W\":0", "ListPlatform[0].rotateStar has an unknown member \"W\"")]
    [InlineData("GameSpeed", "GameSpeeD", "it has an unknown member \"GameSpeeD\"")]
    [InlineData("ListStar", "ListStars", "it has an unknown member \"ListStars\"")]
    public void AMapWithAnUnknownOrRepeatedMemberIsRefused(string member, string garbled, string fault)
    {
        string json = "{\"GameSpeed\":8,\"ListPlatform\":[" + Platform0 + "],\"ListStar\":[]}";
        // For example, turning "mainIndex" into "countStar" leaves the platform with two countStar
        // members, which is reported as a repeat and not as a missing mainIndex.
        string damaged = ReplaceFirst(json, member, garbled);
        // Guards the test data: a replacement that changed nothing would leave a sound map.
        Assert.NotEqual(json, damaged);
        MapJson.FromJson(json, "sound"); // the sound map reads
        var e = Assert.Throws<MapFormatException>(() => MapJson.FromJson(damaged, "Map file Data/Song/abc.ac"));
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// Changes the first occurrence only. The searched text must be present, because IndexOf gives
    /// -1 otherwise and the slice then throws.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with)
    {
        int at = text.IndexOf(what, StringComparison.Ordinal);
        return text[..at] + with + text[(at + what.Length)..];
    }

    [Theory]
    [InlineData("GameSpeed 8", "not JSON")]
    [InlineData("[1,2,3]", "not a JSON object")]
    [InlineData("{\"GameSpeed\":8,\"ListStar\":[]}", "\"ListPlatform\" is missing")]
    [InlineData("{\"ListPlatform\":[],\"ListStar\":[]}", "\"GameSpeed\" is missing")]
    [InlineData("{\"GameSpeed\":8,\"ListPlatform\":[]}", "\"ListStar\" is missing")]
    [InlineData("{\"GameSpeed\":8,\"ListPlatform\":{}}", "\"ListPlatform\" must be an array")]
    [InlineData("{\"GameSpeed\":\"fast\",\"ListPlatform\":[]}", "GameSpeed must be a finite number")]
    [InlineData("{\"GameSpeed\":1e39,\"ListPlatform\":[]}", "GameSpeed must be a finite number")]
    [InlineData("{\"GameSpeed\":8,\"ListPlatform\":[{\"ID\":0}]}", "ListPlatform[0] has no \"countStar\"")]
    [InlineData("{\"GameSpeed\":8,\"ListPlatform\":[{\"ID\":0,\"countStar\":0,\"isPlatChangeColor\":false,\"mainIndex\":0,\"isMove\":false,\"moveSpeed\":0,\"ChildPosition\":[],\"rotateStar\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}}]}", "ListPlatform[0] has no \"Position\"")]
    [InlineData("{\"GameSpeed\":8,\"ListPlatform\":[" + Platform0 + ",7]}", "ListPlatform[1] must be an object")]
    [InlineData("{\"GameSpeed\":8,\"ListPlatform\":[{\"Position\":{\"x\":0,\"z\":0}}]}", "ListPlatform[0].Position has no \"y\"")]
    [InlineData("{\"GameSpeed\":8,\"ListPlatform\":[{\"Position\":{\"x\":0,\"y\":0,\"z\":0},\"ID\":1.5}]}", "ListPlatform[0].ID must be a whole number")]
    [InlineData("{\"GameSpeed\":8,\"ListPlatform\":[{\"Position\":{\"x\":0,\"y\":0,\"z\":0},\"countStar\":-1}]}", "countStar must not be negative")]
    [InlineData("{\"GameSpeed\":8,\"ListPlatform\":[{\"Position\":{\"x\":0,\"y\":0,\"z\":0},\"isMove\":1}]}", "ListPlatform[0].isMove must be true or false")]
    [InlineData("{\"GameSpeed\":8,\"ListPlatform\":[{\"Position\":{\"x\":0,\"y\":0,\"z\":0},\"rotateStar\":{\"x\":0,\"y\":0,\"z\":0}}]}", "ListPlatform[0].rotateStar has no \"w\"")]
    [InlineData("{\"GameSpeed\":8,\"ListPlatform\":[],\"ListStar\":[{\"x\":0,\"y\":0,\"z\":null}]}", "ListStar[0].z must be a finite number")]
    [InlineData("{\"GameSpeed\":8,\"ListPlatform\":[],\"ListStar\":null}", "ListStar must be an array")]
    public void TextThatIsNotAMapNamesTheSourceAndTheFault(string json, string fault)
    {
        // A bad value is reported ahead of members still missing around it. A platform holding
        // only a Position without "y" is faulted for that "y", not for its missing ID, and the
        // absent ListStar goes unmentioned. The number 1e39 is valid JSON but lies beyond the
        // largest float, about 3.4e38, so it is refused as not finite.
        var e = Assert.Throws<MapFormatException>(() => MapJson.FromJson(json, "Map file Data/Song/abc.ac"));
        // The caller's source name has to open the message, since it is what tells the reader
        // which file is at fault.
        Assert.StartsWith("Map file Data/Song/abc.ac is not a map", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void TheVectorConvertersServeTheSerializer()
    {
        // Used through the serializer, the converter takes members in any order and skips the
        // unknown "q" with its array value, whereas the map reader refuses unknown members.
        var v = JsonSerializer.Deserialize<Vector3>("{\"y\":2,\"q\":[9],\"x\":1.5,\"z\":-3e0}", MapJson.Options);
        Assert.Equal(new Vector3(1.5f, 2f, -3f), v);
        var q = JsonSerializer.Deserialize<Quaternion>("{\"w\":1,\"x\":0.5,\"z\":0,\"y\":0.25}", MapJson.Options);
        Assert.Equal(new Quaternion(0.5f, 0.25f, 0f, 1f), q);
        // Being lenient about extras does not extend to gaps: a quaternion without y and z must
        // throw and not fill in zeros. The same goes for a number given as a string, below.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Quaternion>("{\"w\":1,\"x\":0.5}", MapJson.Options));
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Vector3>("{\"x\":1,\"y\":\"2\",\"z\":3}", MapJson.Options));
        Assert.Equal("{\"x\":1.5,\"y\":2,\"z\":-3}", JsonSerializer.Serialize(v, MapJson.Options));
    }

    [Fact]
    public void TheTextIsTheSerializersTextForTheSameRecords()
    {
        // The serializer over the records' fields is how maps were written before: every map written
        // now must be byte for byte what it gave, nulls, signed zeros and extreme floats included.
        var map = SampleMap();
        // Negative zero compares equal to zero, so a lost sign would show only in the text.
        map.ListPlatform[0].moveSpeed = -0f;
        map.ListPlatform[1].Position = new Vector3(float.Epsilon, -float.MaxValue, 1e-7f);
        // The writer does not validate: a negative ID, a null list and, below, a null platform
        // must be written as the serializer writes them, without throwing.
        map.ListPlatform.Add(new PlatformSaveData { ID = -7, countStar = int.MaxValue, ChildPosition = null! });
        map.ListPlatform.Add(null!);
        Assert.Equal(JsonSerializer.Serialize(map, Options), MapJson.ToJson(map));
        // Set to null only after the first comparison, because a null list would take the star
        // positions out of that check.
        map.ListStar = null!;
        Assert.Equal(JsonSerializer.Serialize(map, Options), MapJson.ToJson(map));
    }

    [Fact]
    public void EveryShippedMapReadsBackToItsOwnText()
    {
        // The shipped maps were written by the serializer; read and written again they give the same
        // text, so every value was read as it stands.
        using var scope = new GameDataScope();
        // The controller reads the shipped assets but has the scope's temporary folder as its user
        // root, so a user copy could not land among real data.
        var files = new ReadWriteFileController(new Springbeat.Engine.HostContext(new AppFolders(Content.ContentTestData.AssetFolder, scope.Data)));
        foreach (var file in Directory.GetFiles(Path.Combine(Content.ContentTestData.AssetFolder, "Data", "Song"), "*.ac"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            string text = files.loadAndResetSongdataToDefault(name, true, false);
            var map = MapJson.LoadMap(files, name);
            // A map that read as nearly empty would stand out here, under its own name, before the
            // texts are compared.
            Assert.True(map.ListPlatform.Count > 50, name);
            Assert.Equal(text, MapJson.ToJson(map));
            // Ties the shipped text to the serializer as well, so a writer and reader that drifted
            // together would still be caught.
            Assert.Equal(text, JsonSerializer.Serialize(map, Options));
        }
    }

    [Fact]
    public void TheWritersOwnFormIsReadTheQuickWayAndAnythingElseTheGeneralWay()
    {
        string text = MapJson.ToJson(SampleMap());
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        // A null result means only that the text is not in the writer's form; it says nothing yet
        // on whether the map is valid.
        var quick = CompactMapReader.TryRead(utf8);
        Assert.NotNull(quick);
        Assert.Equal(text, MapJson.ToJson(quick));
        Assert.Equal(text, MapJson.ToJson(MapReader.Read(utf8, "general")));
        // A long number is still the writer's form, read in full.
        var longer = Encoding.UTF8.GetBytes(text.Replace("\"GameSpeed\":8.25", "\"GameSpeed\":8.250000000000000000001"));
        // Both readers have to arrive at the same float from the long number, or a map would
        // depend on which of them happened to read it.
        Assert.Equal(MapJson.ToJson(MapReader.Read(longer, "general")), MapJson.ToJson(CompactMapReader.TryRead(longer)!));

        // Text the writer would not write: the quick way gives up and the general way reads or refuses it.
        string[] others =
        [
            text.Replace("\"ID\":1,", "\"ID\": 1,"),
            text.Replace("\"ID\":1,", "\"ID\":1.0,"),
            text.Replace("\"ID\":1,", "\"ID\":1e0,"),
            text + " ",
        ];
        foreach (var other in others)
        {
            // Replace returns the same text when nothing matches, so this proves that each variant
            // really differs.
            Assert.NotEqual(text, other);
            Assert.Null(CompactMapReader.TryRead(Encoding.UTF8.GetBytes(other)));
            // All four variants still describe the same map, so writing them again must give the
            // original text back.
            Assert.Equal(text, MapJson.ToJson(MapJson.FromJson(other, "other")));
        }
        // A member the writer never writes: refused, not skipped.
        var extra = Assert.Throws<MapFormatException>(() => MapJson.FromJson(text.Replace("{\"GameSpeed\":8.25,", "{\"Extra\":0,\"GameSpeed\":8.25,"), "other"));
        Assert.Contains("unknown member \"Extra\"", extra.Message);
        // Not JSON at all, though each piece looks like the writer's: refused the general way.
        foreach (var broken in new[] { text.Replace("\"ID\":1,", "\"ID\":01,"), text.Replace("8.25", "8."), text[..^1] })
        {
            // JSON allows no leading zero as in 01, no point without a digit after it as in "8.",
            // and no object without its closing brace. The quick way must notice each of these, or
            // it would accept text that the general way refuses.
            Assert.Null(CompactMapReader.TryRead(Encoding.UTF8.GetBytes(broken)));
            var e = Assert.Throws<MapFormatException>(() => MapJson.FromJson(broken, "Map file x"));
            Assert.Contains("not JSON", e.Message);
        }
    }

    [Fact]
    public void ShortNumbersReadAsTheFullReaderReadsThem()
    {
        // Floats as the writer spells them, and decimals of every length, against the framework's reader.
        var rng = new Random(11);
        // The fixed seed gives the same texts on each run, so a failure can be repeated. The
        // hand-picked ones cover signed zeros, both exponent letters, a plus sign and long runs of
        // digits.
        var texts = new List<string> { "0", "-0", "0.0", "-0.0", "1e22", "123456789012345e7", "1E-07", "-2.5E+3", "9.999999999999999e-8", "0.000000000000000000001" };
        for (int i = 0; i < 20000; i++)
        {
            // Next is never negative, so these bit patterns are floats without a sign. Some are
            // infinity or NaN, which the serializer refuses to write, hence the IsFinite check.
            float f = BitConverter.Int32BitsToSingle(rng.Next());
            if (float.IsFinite(f)) texts.Add(JsonSerializer.Serialize(f));
            // Upper bounds are exclusive: the scale runs from 10^-8 to 10^7 and the format from G1
            // to G16. The invariant culture keeps the decimal point a point.
            texts.Add((rng.NextDouble() * Math.Pow(10, rng.Next(-8, 8))).ToString("G" + rng.Next(1, 17), System.Globalization.CultureInfo.InvariantCulture));
        }
        int fast = 0;
        foreach (var text in texts)
        {
            // False is an allowed answer, meaning the short way does not take this text. Only
            // texts it does take have to match.
            if (!MapNumber.TryParseShort(System.Text.Encoding.UTF8.GetBytes(text), out double d)) continue;
            fast++;
            double expected = double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
            // Compared as bits because -0 == 0 is true for doubles, so a plain comparison would
            // miss a lost sign.
            Assert.True(BitConverter.DoubleToInt64Bits(expected) == BitConverter.DoubleToInt64Bits(d), text);
        }
        // Without this a parser that turned down every text would pass, as nothing would be
        // compared.
        Assert.True(fast > texts.Count / 2, $"only {fast} of {texts.Count} took the short way");
    }

    /// <summary>The options maps were written with before: the serializer over the records' fields.</summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new Vector3JsonConverter(), new QuaternionJsonConverter() },
    };

    private static string[] Names(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();
}
