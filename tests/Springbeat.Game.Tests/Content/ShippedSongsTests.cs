/*
 * Checks the shipped songs from three sides: the catalogue file built from the recipes, the
 * spacing of their landings, and the rendered sound. The class fixture loads and renders the songs
 * before the first test runs, and xUnit hands that one instance to the tests here, so they share
 * its sample arrays and must only read them. The two catalogue tests work on files in the asset
 * folder and leave the rendered songs alone. The golden hashes pin the sound bit for bit, while
 * the onset, loudness and silence tests judge qualities that should survive a deliberate change of
 * sound.
 */
using System.Globalization;
using System.Text.Json;
using Springbeat.Game.Content;

namespace Springbeat.Game.Tests.Content;

/// <summary>The eight shipped songs: the catalogue made from them, their landings, and what they sound like.</summary>
public sealed class ShippedSongsTests : IClassFixture<ShippedSongsFixture>
{
    private readonly ShippedSongsFixture _songs;

    public ShippedSongsTests(ShippedSongsFixture songs) => _songs = songs;

    [Fact]
    public void Catalogue_file_is_what_the_recipes_give()
    {
        // The comparison is of whole texts, so a difference in spacing or line ends fails as
        // surely as a wrong value. With the variable set the file is rewritten just before it is
        // read back, and the test then passes with the new text in place.
        string expected = CatalogueWriter.Build(ContentTestData.AssetFolder);
        string path = Path.Combine(ContentTestData.AssetFolder, CatalogueWriter.FileName);
        // After changing a recipe: SPRINGBEAT_WRITE_CATALOGUE=1 dotnet test --filter ShippedSongsTests
        if (Environment.GetEnvironmentVariable("SPRINGBEAT_WRITE_CATALOGUE") == "1") File.WriteAllText(path, expected);
        Assert.Equal(expected, File.ReadAllText(path));
    }

    [Fact]
    public void Catalogue_has_the_format_the_game_reads()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentTestData.AssetFolder, CatalogueWriter.FileName)));
        var root = doc.RootElement;
        Assert.Equal("1.0.0", root.GetProperty("Version").GetString());
        var songs = root.GetProperty("songs");
        Assert.Equal(8, songs.GetArrayLength());
        var names = new HashSet<string>();
        int ads = 0;
        for (int i = 0; i < songs.GetArrayLength(); i++)
        {
            var s = songs[i];
            // The id is the song's position in the list counted from 0, so moving an entry means
            // renumbering the ones after it.
            Assert.Equal(i, s.GetProperty("id").GetInt32());
            Assert.True(names.Add(s.GetProperty("s_Name").GetString()!), "song names are all different");
            string nameBin = s.GetProperty("name_bin").GetString()!;
            Assert.Matches("^[A-Za-z0-9_-]+$", nameBin);
            string type = s.GetProperty("typeSong").GetString()!;
            Assert.Contains(type, new[] { "Default", "Ad" });
            if (type == "Ad") ads++;
            string audio = s.GetProperty("audio").GetString()!;
            // The audio path is tied to name_bin, so renaming a song means changing its recipe
            // file and both properties together.
            Assert.Equal("Songs/" + nameBin + ".song.json", audio);
            Assert.True(File.Exists(Path.Combine(ContentTestData.AssetFolder, audio)));
            // A piece needs two or three decimals: "1.50" and "2.125" match, "1.5" does not. A
            // song without landings would split into one blank piece and fail here as well.
            foreach (var piece in s.GetProperty("s_TimeBeat").GetString()!.Split('#'))
                Assert.Matches(@"^\d+\.\d{2,3}$", piece);
        }
        Assert.Equal(2, ads);
    }

    [Fact]
    public void Every_song_has_the_shape_of_a_level()
    {
        var styles = new HashSet<string>();
        foreach (var (name, recipe, _) in _songs.Songs)
        {
            double length = SongRenderer.LengthSeconds(recipe);
            Assert.InRange(length, 75, 150);
            // A step is 15 / tempo seconds, so this range gives steps of 0.167 s at 90 down to 0.1
            // s at 150. Two steps are then enough between landings at 90 (0.333 s), but at 150 it
            // takes three (0.3 s) to clear the quarter second checked below.
            Assert.InRange(recipe.Tempo, 90, 150);
            Assert.True(styles.Add(recipe.Style), $"{name}: every song has its own style");

            // Read the beat string back as the editor does, so what is checked is what the game gets.
            var times = SongBeats.BeatString(recipe).Split('#').Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToList();
            Assert.True(times[0] >= 1.0, $"{name}: the first landing leaves time to start");
            int long_ = 0;
            for (int i = 1; i < times.Count; i++)
            {
                double gap = times[i] - times[i - 1];
                // The times are decimals parsed into binary, so a gap written as exactly 0.25 s
                // can come out a hair smaller. The 1e-9 lets such a gap pass.
                Assert.True(gap >= 0.25 - 1e-9, $"{name}: {times[i - 1]} to {times[i]} is only {gap:0.000} s");
                if (gap > 2.0) long_++;
            }
            // Between two and eight gaps must exceed two seconds, so a song has some long rests
            // without being mostly rests.
            Assert.InRange(long_, 2, 8);
            Assert.True(times[^1] < length - 2, $"{name}: the last landing comes before the song ends");
        }
    }

    [Fact]
    public void Every_landing_is_heard_as_an_onset()
    {
        foreach (var (name, recipe, samples) in _songs.Songs)
        {
            var onsets = OnsetDetector.Detect(samples, SongRenderer.SampleRate);
            var beats = SongBeats.Times(recipe);
            // Unmatched returns the beats that have no onset within 0.010 s on either side, and
            // the failure message lists up to ten of them.
            var missing = OnsetDetector.Unmatched(beats, onsets, 0.010);
            Assert.True(missing.Count == 0, $"{name}: no onset within 10 ms of {string.Join(", ", missing.Take(10))}");

            // The detector must not find onsets everywhere, or the check above would prove nothing:
            // few enough that the 20 ms windows cover at most a quarter of the song, and beats moved
            // half a step off the grid mostly miss (reverb echoes after the drums still catch some).
            double seconds = samples.Length / 2.0 / SongRenderer.SampleRate;
            // Each onset accepts beats in a window of 20 ms, so 12.5 onsets a second cover 12.5 ×
            // 0.020 = 0.25 of the time. The sample count is halved above because the array holds
            // two channels.
            Assert.True(onsets.Count / seconds < 12.5, $"{name}: {onsets.Count / seconds:0.0} onsets a second");
            // Half a step is 7.5 / tempo seconds: 0.0625 s at 120, and still 0.05 s at 150, the
            // fastest tempo allowed. That is at least five times the tolerance, so a shifted beat
            // can't match the onset it came from.
            var shifted = beats.Select(t => t + 7.5 / recipe.Tempo).ToList();
            Assert.True(OnsetDetector.Unmatched(shifted, onsets, 0.010).Count > beats.Count * 0.4, $"{name}: shifted beats should miss");
        }
    }

    [Fact]
    public void Songs_stay_under_the_ceiling_and_equally_loud()
    {
        var loudness = new List<double>();
        foreach (var (name, _, samples) in _songs.Songs)
        {
            // A peak of -1.0 dBFS is about 0.891 of full scale, which leaves a little headroom.
            Assert.True(TestLoudness.PeakDbfs(samples) <= -1.0, $"{name} peaks at {TestLoudness.PeakDbfs(samples):0.00} dBFS");
            loudness.Add(TestLoudness.Lufs(samples, SongRenderer.SampleRate));
        }
        Assert.True(loudness.Max() - loudness.Min() <= 2.0, "loudness " + string.Join(", ", loudness.Select(l => l.ToString("0.00", CultureInfo.InvariantCulture))));
        // This works together with the spread check above. With at most 2 between the loudest and
        // the quietest, and the average within -17 to -13, no single song can fall outside -19 to
        // -11.
        Assert.InRange(loudness.Average(), -17, -13);
    }

    [Fact]
    public void Songs_start_and_end_in_silence()
    {
        foreach (var (name, _, samples) in _songs.Songs)
        {
            // The first two values are the two channels of the first frame. They may be as large
            // as 0.001 (-60 dB), but the last frame must be exactly zero, so nothing is cut off
            // when playback stops.
            Assert.True(Math.Abs(samples[0]) < 1e-3 && Math.Abs(samples[1]) < 1e-3, $"{name} starts with a jump");
            Assert.Equal(0f, samples[^1]);
            Assert.Equal(0f, samples[^2]);
        }
    }

    /// <summary>The samples of every shipped song as this synthesiser renders them. A faster renderer
    /// must give the same bytes; a deliberate change of sound changes these with SynthVersion.</summary>
    private static readonly Dictionary<string, string> GoldenSongs = new()
    {
        ["glass_harbour"] = "ffcc12ba44a4440dd8bd7e6cdedafa7e92c95bc40efc15eebf19140d5487a515",
        ["copper_stairway"] = "158ece5cd2d8f5dcbd3c47c035f07f4df790f7b80c26a2b6f481e8f721e79712",
        ["pixel_meadow"] = "4ba3bed18b205d597a33f4198b1fd7d3231db12805e9a56832c57874b3708ce1",
        ["rainline_circuit"] = "016352d04c5f1b582ebd848c7ecc5da6a9e44bdd5d68100389cb49befc0a3e13",
        ["lanterns_on_slow_water"] = "f775a8d8834fece0015841c95e8828354812925d1424222ba7cd532a8d7c3cb6",
        ["paper_kite_orbit"] = "39a63d6dd8017e7fa4217fefe06583524d2ad8c99c1a715b0ee19da5cab9a59c",
        ["saltwind_boulevard"] = "4ee9240159ad8e83c6e197deda7d44056399f678e09e4c6db451aba2b237ea0c",
        ["velvet_tramline"] = "0c7dcc5ae72edac0985cd2b76b6b109bf0b4cb1179c6d93fb03fec2dbcc5e0fb",
    };

    [Fact]
    public void Every_song_renders_to_its_golden_samples()
    {
        // Equal counts, together with the lookup by name below, catch an entry left behind for a
        // song that was removed. A new song without a hash fails here too.
        Assert.Equal(GoldenSongs.Count, _songs.Songs.Count);
        foreach (var (name, _, samples) in _songs.Songs)
            Assert.True(GoldenSongs[name] == SongRendererTests.Sha256(samples), $"{name} renders to other samples than before");
    }

    [Fact]
    public void Rendering_a_song_again_gives_the_same_samples()
    {
        // The fixture stores songs by their index in the shipped list, so this is the fourth name
        // whichever render finished first. The earlier render may have run beside two others, so
        // state shared between renders could show up here as a difference, and no recorded hash is
        // needed to see it.
        var (_, recipe, samples) = _songs.Songs[3];
        Assert.Equal(SongRendererTests.Sha256(samples), SongRendererTests.Sha256(SongRenderer.Render(recipe)));
    }
}
