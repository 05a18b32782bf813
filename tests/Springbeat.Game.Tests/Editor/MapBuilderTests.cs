/*
 * Checks that maps built from the song recipes are repeatable, match the shipped ones and pass
 * MapChecks, and that recipes are parsed and validated. The building tests work in an AssetCopy, a
 * temporary asset folder holding the catalogue and recipes but no maps, so a map read there was
 * written by the test itself. MapBuilder writes the encoded files, which are compared as bytes or
 * loaded through MapJson. The recipe and step-limit tests need no folder and call SongRecipeInfo
 * and MapChecks directly.
 */
using Springbeat.Engine.Storage;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Editor;
using Springbeat.Game.Scenes;
using Springbeat.Game.Tests.Content;

namespace Springbeat.Game.Tests.Editor;

public class MapBuilderTests
{
    /// <summary>A copy of the shipped catalogue and recipes (no maps) in a temporary asset folder.</summary>
    private sealed class AssetCopy : IDisposable
    {
        /// <summary>
        /// The GUID gives each copy a folder of its own, so several can live side by side in one
        /// test. The context is created last because it is given the asset folder that the lines
        /// before it fill.
        /// </summary>
        public AssetCopy()
        {
            Root = Path.Combine(Path.GetTempPath(), "springbeat-maps-test-" + Guid.NewGuid().ToString("N"));
            Assets = Path.Combine(Root, "assets");
            Directory.CreateDirectory(Path.Combine(Assets, "Songs"));
            string real = ContentTestData.AssetFolder;
            File.Copy(Path.Combine(real, GameContext.CatalogueFile), Path.Combine(Assets, GameContext.CatalogueFile));
            foreach (var f in Directory.GetFiles(Path.Combine(real, "Songs"), "*.song.json"))
                File.Copy(f, Path.Combine(Assets, "Songs", Path.GetFileName(f)));
            Context = new GameContext(new AppFolders(Assets, Path.Combine(Root, "data")));
        }

        public string Root { get; }
        public string Assets { get; }
        public GameContext Context { get; }

        public MapBuilder Builder(int seed = MapBuilder.DefaultSeed) => new(Context, seed);

        /// <summary>
        /// Returns the raw file so that comparisons cover the encoding as well as the content; it
        /// throws if the map has not been built yet.
        /// </summary>
        public byte[] Map(string name) => File.ReadAllBytes(Path.Combine(Assets, "Data", "Song", name + ".ac"));

        public void Dispose()
        {
            // The context goes before the folder it works in. A folder that cannot be deleted is
            // left behind, so that cleaning up does not fail a test that passed.
            Context.Dispose();
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Four separate copies are built: a and b in full with the default seed, c with song 3 alone,
    /// and d with song 3 under the next seed. Equal bytes in a and c show that a song's draws do
    /// not depend on the songs built before it; the difference in d shows that the seed has an
    /// effect.
    /// </summary>
    [Fact]
    public void One_seed_gives_the_same_files_byte_for_byte_and_they_are_the_shipped_maps()
    {
        using var a = new AssetCopy();
        var results = a.Builder().BuildAll();
        using var b = new AssetCopy();
        b.Builder().BuildAll();
        using var c = new AssetCopy();
        c.Builder().Build(3); // one song alone comes out as in the full build
        using var d = new AssetCopy();
        d.Builder(MapBuilder.DefaultSeed + 1).Build(3);

        Assert.Equal(8, results.Count);
        foreach (var r in results)
        {
            Assert.Equal(a.Map(r.NameBin), b.Map(r.NameBin));
            Assert.True(r.Platforms > 100 && r.Stars > 50 && r.ColourChange > 0, r.ToString());
            string shipped = Path.Combine(ContentTestData.AssetFolder, "Data", "Song", r.NameBin + ".ac");
            Assert.True(File.Exists(shipped), $"{shipped} is missing: run springbeat maps build");
            // Ties the shipped maps to the recipes and the builder: a change to either that alters
            // a map fails here until the maps are built again.
            Assert.True(a.Map(r.NameBin).AsSpan().SequenceEqual(File.ReadAllBytes(shipped)),
                $"{shipped} is not what springbeat maps build makes from the current songs: run it and commit the maps");
        }
        Assert.Contains(results, r => r.Sliding > 0);
        Assert.Equal(a.Map(results[3].NameBin), c.Map(results[3].NameBin));
        Assert.NotEqual(a.Map(results[3].NameBin), d.Map(results[3].NameBin));
    }

    [Fact]
    public void A_map_that_cannot_be_read_is_built_anew_and_a_wrong_song_is_refused()
    {
        using var copy = new AssetCopy();
        string name = copy.Context.Catalogue.songs[1].name_bin;
        string file = Path.Combine(copy.Assets, "Data", "Song", name + ".ac");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Plain text in the map's place makes the existing file unreadable, so the build has to
        // replace it and not stop at it.
        File.WriteAllText(file, "not a map at all");

        var result = copy.Builder().Build(1);

        var map = MapJson.LoadMap(copy.Context.Files, name);
        Assert.Equal(result.Platforms, map.ListPlatform.Count);
        Assert.Empty(MapChecks.Problems(map, difficulty: result.Difficulty));
        // The catalogue's eight songs are counted from 0, so 8 is the first index past the end.
        var e = Assert.Throws<MapBuildException>(() => copy.Builder().Build(8));
        Assert.Contains("no song 8", e.Message);
    }

    [Fact]
    public void The_recipe_gives_the_difficulty_and_the_section_starts()
    {
        const string recipe = """
        { // a comment, as the recipes have
          "Name": "X", "Tempo": 120, "Difficulty": 7,
          "Sections": [ { "Name": "a", "Bars": 2 }, { "Name": "b" }, { "Name": "c", "Bars": 1 }, ],
        }
        """;
        // The recipe also carries a comment and trailing commas, which the parser has to accept.
        // At tempo 120 a bar takes 2 s, so b starts at 2 x 2 = 4 s and c at 4 + 4 x 2 = 12 s.
        var info = SongRecipeInfo.Parse(recipe, "x.song.json");
        Assert.Equal(7, info.Difficulty);
        Assert.Equal(new[] { 0f, 4f, 12f }, info.SectionStarts); // 2 bars of 2 s, then 4 bars (the default)
        // A recipe without a difficulty gets 3.
        Assert.Equal(3, SongRecipeInfo.Parse("""{ "Tempo": 90 }""", "y").Difficulty);

        // Just below and just above the range, a fraction, and a number written as a string: all
        // are refused, with the file and the field named in the message.
        foreach (var bad in new[] { "0", "11", "2.5", "\"4\"" })
        {
            var e = Assert.Throws<InvalidDataException>(() => SongRecipeInfo.Parse("{ \"Difficulty\": " + bad + " }", "z.song.json"));
            Assert.Contains("z.song.json", e.Message);
            Assert.Contains("Difficulty", e.Message);
        }
    }

    [Theory]
    // difficulty, gap along the track, sideways step: within the layout's reach (a tenth of the gap per step of difficulty)
    [InlineData(1, 10f, 1f, true)]
    [InlineData(1, 10f, 1.01f, false)]
    [InlineData(3, 9f, 3f, true)]    // 10 / 3 = 3 whole steps: 9 / 3
    [InlineData(3, 9f, 3.2f, false)]
    [InlineData(5, 4f, 2f, true)]
    [InlineData(5, 4f, 2.1f, false)]
    public void A_sideways_step_beyond_the_layouts_reach_breaks_the_map(int difficulty, float gap, float step, bool sound)
    {
        var map = new SaveMapData { GameSpeed = 10f };
        // Five centred platforms, then one on either side of the centre. Splitting the step keeps
        // both pads inside the 2.2 width: a step of 3.2 stands at -1.6 and 1.6, so the step alone
        // is at fault.
        float[] xs = { 0f, 0f, 0f, 0f, 0f, -step / 2f, step / 2f };
        for (int i = 0; i < xs.Length; i++)
            map.ListPlatform.Add(new PlatformSaveData { ID = i, Position = new System.Numerics.Vector3(0f, 0f, 10f + i * gap), ChildPosition = { new System.Numerics.Vector3(xs[i], 0f, 0f) } });
        var problems = MapChecks.Problems(map, difficulty: difficulty);
        // Platform 5 steps half the way from the centre (always within reach), platform 6 the whole step.
        Assert.Equal(sound, problems.Count == 0);
        // Single also proves that platform 5, at half the step, is not reported.
        if (!sound) Assert.Contains("platform 6 stands", Assert.Single(problems));
    }

    [Fact]
    public void The_colour_change_platforms_take_their_place_from_the_layout_like_every_other()
    {
        using var copy = new AssetCopy();
        var result = copy.Builder().Build(0);
        var map = MapJson.LoadMap(copy.Context.Files, result.NameBin);
        // The number of changes comes from the saved map and is held against the builder's own
        // count, so a flag lost in saving would show.
        var changes = map.ListPlatform.Where(p => p.isPlatChangeColor).ToList();
        Assert.Equal(result.ColourChange, changes.Count);
        // Made anew by W they stood centred; the layout pass after them spreads them as it spreads the rest.
        Assert.Contains(changes, p => p.ChildPosition[0].X != 0f);
        Assert.Empty(MapChecks.Problems(map, difficulty: result.Difficulty));
    }
}
