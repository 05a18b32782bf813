/*
 * Tests for reading the song catalogue. `DataSong.Load` takes a file and `DataSong.Parse` takes
 * text with a source name for messages; both get a callback that turns an audio path into a clip.
 * The tests check that good entries arrive in order, and that bad ones stop the load with a
 * `CatalogueException` naming the source, the entry and the problem. One test goes through the
 * game context instead, to see how unreadable imported songs are handled.
 */
using Springbeat.Engine;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

public sealed class CatalogueTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Data", "Fixtures", name);

    /// <summary>
    /// The clip is 8 silent samples named after its path, so no audio file is needed and a test can
    /// tell which path a song's clip came from.
    /// </summary>
    private static AudioClip Clip(string path) => AudioClip.FromSamples(path, new float[8], 1, 8000);

    [Fact]
    public void ACatalogueReadsIntoSongsInOrder()
    {
        // The callback records its calls, which shows that each path is asked for once and in
        // catalogue order.
        var asked = new List<string>();
        var data = DataSong.Load(Fixture("catalogue-small.json"), path => { asked.Add(path); return Clip(path); });

        Assert.Equal("0.9.1", data.Version);
        Assert.Equal(3, data.songs.Length);
        var first = data.songs[0];
        Assert.Equal((0, "First Light", "first_light", TypeSong.Default, "0.50#1.00#1.50"),
            (first.id, first.s_Name, first.name_bin, first.typeSong, first.s_TimeBeat));
        Assert.Equal(("Đêm Mưa", "dem-mua", TypeSong.Ad), (data.songs[1].s_Name, data.songs[1].name_bin, data.songs[1].typeSong));
        Assert.Equal(TypeSong.Local, data.songs[2].typeSong);
        Assert.Equal(new[] { "Songs/first_light.song.json", "Songs/dem-mua.ogg", "Songs/local/tune.wav" }, asked);
        Assert.Equal("Songs/dem-mua.ogg", data.songs[1].audio!.Name);
        for (int i = 0; i < data.songs.Length; i++)
            Assert.Equal(i, data.songs[i].id);
    }

    [Fact]
    public void ACatalogueOfImportedSongsThatCannotBeOpenedIsNamedInTheLog()
    {
        using var scope = new GameDataScope();
        // An empty but valid catalogue leaves the imported songs as the only thing that can go
        // wrong.
        File.WriteAllText(Path.Combine(scope.Assets, "catalogue.json"), "{\"Version\": \"1.0.0\", \"songs\": []}");
        string imported = Path.Combine(scope.Data, "imported.db");
        Directory.CreateDirectory(imported); // a folder where the file should be

        IReadOnlyList<string> lines;
        using (var capture = Log.Capture())
        {
            // The catalogue has to be read while the log is being captured. It must still come
            // back non-null: failing to list imported songs is logged and does not stop the game's
            // own catalogue.
            Assert.NotNull(scope.Context.Catalogue);
            lines = capture.Lines;
        }

        Assert.Contains(lines, l => l.Contains("imported songs cannot be listed", StringComparison.Ordinal) && l.Contains(imported, StringComparison.Ordinal));
    }

    [Fact]
    public void AnIdOutOfPlaceNamesTheEntry()
    {
        // Counts the callback's calls, so the test can show that checking comes before any audio
        // is opened.
        int resolved = 0;
        var e = Assert.Throws<CatalogueException>(() => DataSong.Load(Fixture("catalogue-id-gap.json"), p => { resolved++; return Clip(p); }));
        Assert.Contains("catalogue-id-gap.json", e.Message);
        Assert.Contains("song 1 (\"Two\")", e.Message);
        Assert.Contains("\"id\" is 2", e.Message);
        Assert.Equal(0, resolved); // nothing is loaded from a catalogue that fails its checks
    }

    /// <summary>
    /// One character over the limit of 80, so it tests the boundary itself.
    /// </summary>
    private const string EightyOne = "Eighty-one characters make a name longer than two lines of its row can show, so..";

    /// <summary>
    /// A valid entry that the cases below spoil in one place. Each `from` text must occur in it
    /// exactly, or the entry stays good and no exception is thrown.
    /// </summary>
    private const string GoodEntry =
        "{\"id\":0,\"s_Name\":\"A\",\"name_bin\":\"a_b-1\",\"typeSong\":\"Default\",\"s_TimeBeat\":\"1#2\",\"audio\":\"Songs/a.wav\"}";

    /// <summary>
    /// Where a field is removed, its comma goes with it, so the text stays valid JSON and the
    /// missing field is what gets reported. The type names are matched exactly: "default" fails on
    /// its case, and "1" fails although `Enum.Parse` would accept a number in a string.
    /// </summary>
    [Theory]
    [InlineData("\"name_bin\":\"a_b-1\"", "\"name_bin\":\"../a\"", "\"name_bin\" \"../a\" must be non-empty")]
    [InlineData("\"name_bin\":\"a_b-1\"", "\"name_bin\":\"\"", "\"name_bin\" \"\" must be")]
    [InlineData("\"name_bin\":\"a_b-1\"", "\"name_bin\":\"a b\"", "\"name_bin\" \"a b\" must be")]
    [InlineData("\"name_bin\":\"a_b-1\"", "\"name_bin\":\"a.ac\"", "\"name_bin\" \"a.ac\" must be")]
    [InlineData("\"name_bin\":\"a_b-1\",", "", "\"name_bin\" must be a string")]
    [InlineData("\"typeSong\":\"Default\"", "\"typeSong\":\"default\"", "\"typeSong\" \"default\" is not one of")]
    [InlineData("\"typeSong\":\"Default\"", "\"typeSong\":\"1\"", "\"typeSong\" \"1\" is not one of")]
    [InlineData("\"typeSong\":\"Default\"", "\"typeSong\":1", "\"typeSong\" must be a string")]
    [InlineData("\"id\":0", "\"id\":\"0\"", "\"id\" must be a whole number")]
    [InlineData("\"id\":0", "\"id\":1", "\"id\" is 1 but the song stands at position 0")]
    [InlineData("\"audio\":\"Songs/a.wav\"", "\"audio\":\"/etc/a.wav\"", "\"audio\" \"/etc/a.wav\" must be a relative path")]
    [InlineData("\"audio\":\"Songs/a.wav\"", "\"audio\":\"../a.wav\"", "must be a relative path")]
    [InlineData(",\"audio\":\"Songs/a.wav\"", "", "\"audio\" must be a string")]
    [InlineData(",\"s_TimeBeat\":\"1#2\"", "", "\"s_TimeBeat\" must be a string")]
    [InlineData("\"s_Name\":\"A\"", "\"s_Name\":\"" + EightyOne + "\"", "\"s_Name\" is 81 characters long; a song's name may have at most 80")]
    public void ABadEntryStopsTheLoadNamingTheEntryAndTheProblem(string from, string to, string problem)
    {
        string entry = GoodEntry.Replace(from, to);
        string json = "{\"Version\":\"1\",\"songs\":[" + entry + "]}";
        var e = Assert.Throws<CatalogueException>(() => DataSong.Parse(json, "fixture.json", Clip));
        // The message opens with the source name and the position of the entry, so a broken line
        // can be found in a long catalogue.
        Assert.StartsWith("Catalogue fixture.json: song 0", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// The cases go inwards one level at a time: the text, the root value, the song list and a
    /// single entry. The last has no "Version", yet the bad entry is what is reported.
    /// </summary>
    [Theory]
    [InlineData("{\"songs\":", "is not JSON")]
    [InlineData("[]", "must hold one JSON object")]
    [InlineData("{\"Version\":\"1\"}", "\"songs\" must be an array")]
    [InlineData("{\"songs\":[7]}", "song 0 must be an object")]
    public void AFileThatIsNotACatalogueIsRefused(string json, string problem)
    {
        var e = Assert.Throws<CatalogueException>(() => DataSong.Parse(json, "fixture.json", Clip));
        Assert.Contains("fixture.json", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void AnAudioThatCannotBeLoadedNamesTheSong()
    {
        string json = "{\"songs\":[" + GoodEntry + "]}";
        // The callback's own exception is wrapped, so the message can name the song while the
        // cause stays available as the inner exception.
        var e = Assert.Throws<CatalogueException>(() => DataSong.Parse(json, "fixture.json", p => throw new FileNotFoundException("no such file", p)));
        Assert.Contains("song 0 (\"A\")", e.Message);
        Assert.Contains("Songs/a.wav", e.Message);
        Assert.IsType<FileNotFoundException>(e.InnerException);
    }

    [Fact]
    public void AMissingCatalogueFileIsACatalogueError()
    {
        // A caller has one exception type to catch, whether the file is absent or its contents are
        // bad.
        var e = Assert.Throws<CatalogueException>(() => DataSong.Load(Fixture("absent.json"), Clip));
        Assert.Contains("absent.json", e.Message);
    }
}
