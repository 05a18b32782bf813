/*
 * Plays whole runs of small maps, frame by frame and without a real sound device, and checks what
 * a run leaves behind: score, stars, stored records, analytics lines and error messages. A test
 * builds a PlayHarness around a map, usually attaches an AutoplayDriver to the harness's input,
 * and then advances frames until a condition holds or a frame limit is reached. The driver must be
 * attached, and its misses or aim offsets set, before the frames that should show them. Stored
 * values that the scene reads while loading go in through the harness's prepare callback.
 */
using System.Text.Json;
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Data;
using Springbeat.Game.Play;

namespace Springbeat.Game.Tests.Play;

public class RunTests
{
    /// <summary>
    /// One entry per platform, so the count of six fixes the 27 points expected of a perfect run.
    /// </summary>
    private static readonly float[] SixPlatforms = { 0f, 0f, 0.8f, -0.5f, 1.2f, 0f };

    [Fact]
    public void A_perfect_run_of_a_small_map_wins_with_the_exact_score()
    {
        // The stored record and rank are read back under index 0, the song the harness plays; the
        // shown score must agree with both the game's and the stored one.
        using var h = new PlayHarness(PlayHarness.Map(SixPlatforms));
        var driver = new AutoplayDriver(h.Input);
        Assert.True(h.RunToResult());
        Assert.Equal(1f, h.Ui.fillPercent);
        // Six perfect landings in a chain: 2 + 3 + 4 + 5 + 6 + 7.
        Assert.Equal(27, h.Game.Score);
        Assert.Equal("27", h.Ui.txtScore!.text);
        Assert.Equal(3, h.Ui.ResultStars);
        Assert.Equal(27, h.Prefs.getHighScoreMusic(0));
        Assert.Equal(3, h.Prefs.getRankMusic(0));
        // One tap starts the run; a second would mean the driver had to press again somewhere
        // along the way.
        Assert.Equal(1, driver.Taps);
    }

    [Fact]
    public void The_song_is_made_on_a_worker_behind_the_loading_panel_and_the_start_panel_follows_once_it_is()
    {
        // Declared before the harness, so it is disposed after it. The ten-second limit on the
        // wait below keeps a failed test from holding the worker for good.
        using var made = new ManualResetEventSlim();
        var song = AudioClip.Lazy("slow song", 90f, 2, 44100, () =>
        {
            made.Wait(TimeSpan.FromSeconds(10)); // the render, held until the test lets it finish
            return new float[44100 * 2 * 90];
        });
        using var h = new PlayHarness(PlayHarness.Map(SixPlatforms), song: song,
            beforeLoad: host => host.World.Audio.Backend = new SoundDevice(host.World.Audio.Silent));
        // Frames go on while the song is made: the game's thread does not render it.
        h.Host.RunFrames(10);
        Assert.True(h.Ui.panelLoading!.activeSelf);
        Assert.False(h.Ui.ShowingStartPanel);
        Assert.False(h.Ui.SoundReady);

        made.Set();
        // The worker finishes in its own time: frames go on (in real time, not flat out) until it has.
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // Frames simulate time and would race past the worker, so the limit is measured on the
        // real clock, and the short sleep leaves the worker time to fill its 7,938,000 samples
        // (44100 × 2 × 90).
        while (!h.Ui.ShowingStartPanel && DateTime.UtcNow < limit)
        {
            h.Host.RunFrames(1);
            Thread.Sleep(1);
        }
        Assert.True(h.Ui.ShowingStartPanel);
        Assert.True(h.Ui.SoundReady);
        Assert.True(h.Game.SongData!.audio!.SamplesReady);
        h.Ui.PanelStart_Click();
        Assert.True(h.Game.IsRunning);
    }

    /// <summary>A sound device stand-in: the game prepares generated songs for it (silent voices underneath).</summary>
    private sealed class SoundDevice(IAudioBackend inner) : IAudioBackend
    {
        /// <summary>
        /// IsSilent answers false although the voices underneath are silent, which makes the game
        /// treat this as a real output and prepare the song's samples first.
        /// </summary>
        public string Name => "test device";
        public bool IsSilent => false;
        public double OutputLatency => 0;
        public IAudioVoice Open(AudioClip clip) => inner.Open(clip);
        public void Update() => inner.Update();
    }

    [Fact]
    public void A_good_landing_resets_the_chain_and_stars_add_their_points()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0f, 0f, 0f }, stars: true));
        var driver = new AutoplayDriver(h.Input);
        // The key counts platforms from 0, so this shifts the third landing, after the chain has
        // already paid 2 and 3.
        driver.AimOffsets[2] = 0.85f; // on the trampoline, but more than 0.6 off: good
        Assert.True(h.RunToResult());
        // Landings: 2, 3, good 1, 2, 3 = 11; four ordinary stars on the arcs: 4.
        Assert.Equal(15, h.Game.Score);
        // The chain must stand at 2: the good landing took it back to 0 and the two perfect ones
        // after it added one each.
        Assert.Equal(0, h.Player.ChainLength - 2);
    }

    [Fact]
    public void A_fall_on_the_first_jump_reports_one_over_n_plus_one_and_offers_a_continue()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0f, 0f }));
        using var log = Log.Capture();
        // Platform 0 is the first one, so the ball falls without a single landing and the score
        // plays no part here.
        new AutoplayDriver(h.Input) { MissAt = 0 };
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingContinueOffer, 60 * 20));
        // Progress is the number of the platform missed, counted from 1, over the platform count
        // plus one: 1 / (4 + 1) = 0.2, the same value the log line carries.
        Assert.Equal(1f / 5f, h.Ui.fillPercent, 5);
        Assert.Contains("End 1", log.Lines);
        Assert.Contains(log.Lines, l => l.StartsWith("Pre: 0.2 index: 1 count: 4", StringComparison.Ordinal));
        // The offer runs 5.5 s and then gives way to the result.
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingResult, 60 * 6));
        Assert.False(h.Ui.ShowingContinueOffer);
    }

    [Fact]
    public void A_continue_keeps_the_chain_and_the_score_and_the_second_fall_ends_on_the_result()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f }));
        // Missing platform 3 leaves three landings, 0 to 2, worth 2 + 3 + 4 = 9 when the offer
        // appears.
        var driver = new AutoplayDriver(h.Input) { MissAt = 3, TakeContinue = true };
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingContinueOffer, 60 * 20));
        Assert.Equal(2 + 3 + 4, h.Game.Score);
        // Moved on while the offer is showing, before any more frames run, so that the second fall
        // comes at platform 6 and not at 3 again.
        driver.MissAt = 6;
        Assert.True(h.RunToResult(60 * 60));
        Assert.True(h.Game.IsContinued);
        Assert.Equal(1, driver.Continues);
        // The continue puts the ball on the missed platform 3; the chain goes on at 4 and 5 with 5 and 6.
        Assert.Equal(2 + 3 + 4 + 5 + 6, h.Game.Score);
        // Platform 6 is the seventh of eight, hence 7 / (8 + 1). The fraction counts from the
        // start of the map, not from the continue.
        Assert.Equal(7f / 9f, h.Ui.fillPercent, 5);
        Assert.Equal(2, h.Ui.ResultStars);
    }

    [Fact]
    public void Stored_high_score_and_rank_are_written_only_when_better()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0f }), prepare: s =>
        {
            // The key is spelled this way in the store; getHighScoreMusic(0) reads this very
            // entry, so a corrected spelling here would leave the record unset.
            s.SetInt("HigScore0", 100);
            s.SetInt("rank0", 1);
        });
        new AutoplayDriver(h.Input);
        Assert.True(h.RunToResult());
        Assert.Equal(2 + 3 + 4, h.Game.Score);
        // Record and rank are compared separately: 9 points do not replace 100, while three stars
        // do replace the stored rank of 1.
        Assert.Equal(100, h.Prefs.getHighScoreMusic(0));
        Assert.Equal(3, h.Prefs.getRankMusic(0));
    }

    [Fact]
    public void The_first_start_seeds_the_song_types_and_the_result_clears_it()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f }), firstStart: true);
        new AutoplayDriver(h.Input);
        h.Host.RunFrames(2);
        // Two frames are enough for the seeding, which happens as the scene starts and does not
        // wait for a run.
        Assert.Equal(TypeSong.Ad, h.Prefs.getTypeMusic(1));
        // The first-start flag outlives the seeding and falls by the time the result shows, so
        // both sides of the run are checked.
        Assert.True(h.Prefs.firstApp());
        Assert.True(h.RunToResult());
        Assert.False(h.Prefs.firstApp());
    }

    [Fact]
    public void The_run_writes_its_analytics_lines()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0f, 0f }));
        // Two landings give 2 + 3 = 5 points before the miss. No continue is taken, so the offer
        // runs out and a single song_fail is followed by song_result.
        new AutoplayDriver(h.Input) { MissAt = 2 };
        Assert.True(h.RunToResult(60 * 30));
        var events = h.Events();
        string Name(JsonElement e) => e.GetProperty("event").GetString()!;
        Assert.Equal(new[] { "song_start", "song_fail", "song_result" }, events.Select(Name).ToArray());
        var fail = events[1].GetProperty("params");
        Assert.Equal("Fixture Song", fail.GetProperty("name").GetString());
        Assert.Equal(60, fail.GetProperty("progress").GetInt32()); // 3 / 5
        Assert.Equal(5, fail.GetProperty("score").GetInt32());
        Assert.Equal("Trampoline", fail.GetProperty("challenge").GetString());
        var start = events[0].GetProperty("params");
        // The start event carries the song's file name, whereas the fail event above carries its
        // title; anything that joins the two must allow for that.
        Assert.Equal(PlayHarness.SongFile, start.GetProperty("name").GetString());
        Assert.Equal("Default", start.GetProperty("unlock").GetString());
    }

    /// <summary>
    /// Three ways to have no usable map: text that does not decode, an empty file and, for null, no
    /// file at all.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("")]
    [InlineData(null)]
    public void A_missing_or_damaged_map_shows_a_message_and_changes_nothing_stored(string? content)
    {
        using var h = new PlayHarness(null, prepare: s => s.SetInt("HigScore0", 42));
        string file = Path.Combine(h.Assets, "Data", "Song", PlayHarness.SongFile + ".ac");
        if (content != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, content);
        }
        using var log = Log.Capture();
        // The scene is loaded by hand, because the file has to be in place, or known to be absent,
        // before the game looks for it.
        h.Host.World.Scenes.LoadImmediate(Scenes.GameScenes.Play);
        h.Host.RunFrames(5);
        Assert.NotNull(h.Game.LoadError);
        Assert.True(h.Ui.panelError!.activeSelf);
        Assert.Contains("can't be played", h.Ui.txtError!.text);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(PlayHarness.SongFile + ".ac"));
        Assert.Equal(42, h.Prefs.getHighScoreMusic(0));
        Assert.Equal(TypeSong.Default, h.Prefs.getTypeMusic(1));
        // The damaged file must stay exactly as it was found, neither rewritten nor emptied.
        if (content != null) Assert.Equal(content, File.ReadAllText(file));
    }

    [Fact]
    public void A_stored_song_outside_the_catalogue_shows_a_message()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f }), prepare: s => s.SetInt("musicplay", 9));
        h.Host.RunFrames(2);
        Assert.Contains("not in the catalogue", h.Game.LoadError);
        // The stored choice stays at 9: the error is reported without quietly switching to another
        // song.
        Assert.Equal(9, h.Prefs.MusicPlay);
        Assert.True(h.Ui.panelError!.activeSelf);
    }
}
