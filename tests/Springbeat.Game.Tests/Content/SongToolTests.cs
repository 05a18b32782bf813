/*
 * These tests check the song commands behind `SongTool`: reading a song's beats and rendering it
 * to a WAV file. The constructor lays out a small asset folder with a two-song catalogue and one
 * recipe, and the tests call `Beats` and `RenderWav` on that folder by song position. Tests for
 * broken or escaping catalogues overwrite `catalogue.json` in it before calling. Only the beats
 * test for the shipped songs reads the real asset folder instead.
 */
using NWaves.Audio;
using Springbeat.Game.Content;

namespace Springbeat.Game.Tests.Content;

/// <summary>The command line's song commands.</summary>
public sealed class SongToolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and may rewrite the catalogue without upsetting the others.
    /// </summary>
    private readonly string _assets = ContentTestData.TempFolder();

    /// <summary>
    /// Song 0 points at a recipe that is written here. Song 1 names a plain WAV file, which is what
    /// the "no song recipe" case needs.
    /// </summary>
    public SongToolTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Songs"));
        File.WriteAllText(Path.Combine(_assets, "Songs/test_tune.song.json"), ContentTestData.ShortRecipe);
        File.WriteAllText(Path.Combine(_assets, "catalogue.json"), """
            { "Version": "1.0.0", "songs": [
              { "id": 0, "s_Name": "Test Tune", "name_bin": "test_tune", "typeSong": "Default", "s_TimeBeat": "1.00", "audio": "Songs/test_tune.song.json" },
              { "id": 1, "s_Name": "Own File", "name_bin": "own", "typeSong": "Default", "s_TimeBeat": "1.00", "audio": "Music/own.wav" } ] }
            """);
    }

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    [Fact]
    public void Beats_of_a_shipped_song_are_the_catalogue_string()
    {
        // The catalogue is parsed separately here, so the expected strings don't pass through the
        // code under test.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentTestData.AssetFolder, "catalogue.json")));
        var songs = doc.RootElement.GetProperty("songs");
        for (int i = 0; i < songs.GetArrayLength(); i++)
            Assert.Equal(songs[i].GetProperty("s_TimeBeat").GetString(), SongTool.Beats(ContentTestData.AssetFolder, i));
    }

    [Fact]
    public void Render_writes_a_16_bit_stereo_wav_of_the_song()
    {
        string wav = Path.Combine(_assets, "out", "song.wav");
        var report = SongTool.RenderWav(_assets, 0, wav);
        Assert.Equal("Test Tune", report.Name);
        Assert.Equal(11.0, report.Seconds, 3);
        Assert.InRange(report.PeakDbfs, -1.5, -1.0);
        Assert.InRange(report.LoudnessLufs, -16, -14);

        using var stream = File.OpenRead(wav);
        var file = new WaveFile(stream);
        Assert.Equal(2, file.WaveFmt.ChannelCount);
        Assert.Equal(44100, file.WaveFmt.SamplingRate);
        Assert.Equal(16, file.WaveFmt.BitsPerSample);
        Assert.Equal(1, file.WaveFmt.AudioFormat);
        // The recipe is rendered again in memory to give the reference for the file's contents.
        // The array is interleaved, so frame i has its left sample at 2 * i and its right one at 2
        // * i + 1, and the frame count is half the length.
        var samples = SongRenderer.Render(ContentTestData.Short());
        Assert.Equal(samples.Length / 2, file.Signals[0].Length);
        // Each 16-bit sample is the rendered one to within a step of the format.
        for (int i = 0; i < samples.Length / 2; i += 997)
        {
            // The tolerance of 1/16384 is about 0.00006, or two steps of 1/32768. The stride of
            // 997 samples the whole song without comparing each frame.
            Assert.Equal(samples[2 * i], file.Signals[0][i], 1.0 / 16384);
            Assert.Equal(samples[2 * i + 1], file.Signals[1][i], 1.0 / 16384);
        }
    }

    [Theory]
    [InlineData(2, typeof(ArgumentOutOfRangeException), "songs 0 to 1")]
    [InlineData(-1, typeof(ArgumentOutOfRangeException), "There is no song -1")]
    [InlineData(1, typeof(InvalidDataException), "no song recipe")]
    public void A_bad_song_number_says_what_is_wrong(int song, Type error, string message)
    {
        // `ThrowsAny` accepts any exception so that its message can be read; `IsType` then demands
        // the exact type, not a derived one.
        var e = Assert.ThrowsAny<Exception>(() => SongTool.Beats(_assets, song));
        Assert.IsType(error, e);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_missing_or_broken_catalogue_says_so()
    {
        Assert.Throws<FileNotFoundException>(() => SongTool.Beats(Path.Combine(_assets, "nowhere"), 0));
        // This is valid JSON of the wrong shape, while the next text is not JSON at all. Both must
        // surface as the same exception type, unlike a missing file.
        File.WriteAllText(Path.Combine(_assets, "catalogue.json"), "{ \"songs\": 3 }");
        Assert.Throws<InvalidDataException>(() => SongTool.Beats(_assets, 0));
        File.WriteAllText(Path.Combine(_assets, "catalogue.json"), "not json");
        Assert.Throws<InvalidDataException>(() => SongTool.Beats(_assets, 0));
    }

    [Theory]
    [InlineData("../outside/escaped.song.json")]
    [InlineData("Songs/../../outside/escaped.song.json")]
    [InlineData("ABSOLUTE")]
    public void A_catalogue_audio_path_outside_the_asset_folder_is_refused_by_every_reader(string audio)
    {
        // A readable recipe outside the asset folder, where the path leads.
        string outside = Path.Combine(Path.GetDirectoryName(_assets)!, "outside");
        // The folder is a sibling of the asset folder, so "../outside" leads to it. Because the
        // recipe there exists and is readable, a refusal can't be mistaken for a missing file.
        Directory.CreateDirectory(outside);
        string recipe = Path.Combine(outside, "escaped.song.json");
        File.WriteAllText(recipe, ContentTestData.ShortRecipe);
        try
        {
            // Attribute arguments must be constants, so the marker is swapped for the real
            // absolute path only at run time.
            if (audio == "ABSOLUTE") audio = recipe;
            File.WriteAllText(Path.Combine(_assets, "catalogue.json"),
                "{ \"Version\": \"1.0.0\", \"songs\": [ { \"id\": 0, \"s_Name\": \"Escape\", \"name_bin\": \"escape\", \"typeSong\": \"Default\", \"s_TimeBeat\": \"1.00\", \"audio\": \"" + audio + "\" } ] }");
            string wav = Path.Combine(_assets, "out.wav");

            var beats = Assert.Throws<InvalidDataException>(() => SongTool.Beats(_assets, 0));
            var render = Assert.Throws<InvalidDataException>(() => SongTool.RenderWav(_assets, 0, wav));
            var editor = Assert.Throws<InvalidDataException>(() => Springbeat.Game.Editor.SongRecipeInfo.ForSong(_assets, "escape"));
            // The game's loader reports the problem as its own exception type. Its audio callback
            // returns null here, so the error has to come from the path check and not from opening
            // audio.
            var game = Assert.Throws<Springbeat.Game.Data.CatalogueException>(() => Springbeat.Game.Data.DataSong.Load(Path.Combine(_assets, "catalogue.json"), _ => null));
            foreach (var e in new Exception[] { beats, render, editor, game })
                Assert.Contains("must be a relative path inside the asset folder", e.Message);
            // The refusal must come before any output is created.
            Assert.False(File.Exists(wav));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}
