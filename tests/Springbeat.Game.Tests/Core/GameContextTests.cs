/*
 * Plays whole games through `PlayHarness` with an autoplay driver to check two things about the
 * game context. Two games running at once on separate threads must each keep their own score,
 * stored progress, event file and ad network. The context's timings must also set how long the
 * game waits after a fall, which is measured in frames.
 */
using Springbeat.Game.Core;
using Springbeat.Game.Play;
using Springbeat.Game.Tests.Play;

namespace Springbeat.Game.Tests.Core;

public class GameContextTests
{
    [Fact]
    public void Two_games_on_two_threads_at_once_keep_their_own_progress_files_and_ads()
    {
        // A perfect run scores 2 + 3 + ... for each landing in a row: 9 for three platforms, 20 for five.
        int[] platforms = { 3, 5 };
        int[] expected = { 9, 20 };
        var results = new (int Score, int Stored, string Events, bool OwnContext, bool OwnAds)[2];
        // An exception that escapes a raw thread would end the process, so each game stores its
        // own for the test thread to assert on.
        var errors = new Exception?[2];
        using var bothStarted = new Barrier(2);
        void Game(int i)
        {
            try
            {
                using var h = new PlayHarness(PlayHarness.Map(new float[platforms[i]]), seed: 3 + i);
                new AutoplayDriver(h.Input);
                // Neither game starts playing until both harnesses exist, so any state shared
                // between them would be overwritten before it is used.
                bothStarted.SignalAndWait();
                Assert.True(h.RunToResult());
                // The events must reach the file before it is read on the next line.
                Assert.True(h.Context.Analytics.Flush(TimeSpan.FromSeconds(5)));
                string events = string.Join(",", File.ReadAllLines(Path.Combine(h.Data, "analytics.jsonl"))
                    .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
                // The values are copied out here because the harness is disposed when the block
                // ends.
                results[i] = (h.Game.Score, h.Prefs.getHighScoreMusic(0), events,
                    ReferenceEquals(GameContext.Current, h.Context), ReferenceEquals(GameContext.Current.Ads, h.Network));
            }
            catch (Exception e)
            {
                errors[i] = e;
            }
        }
        var threads = new[] { new Thread(() => Game(0)), new Thread(() => Game(1)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(120)));
        for (int i = 0; i < 2; i++)
        {
            Assert.Null(errors[i]);
            Assert.Equal(expected[i], results[i].Score);
            Assert.Equal(expected[i], results[i].Stored);
            Assert.Equal("song_start,song_end,song_result", results[i].Events);
            Assert.True(results[i].OwnContext);
            Assert.True(results[i].OwnAds);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_games_timings_set_its_waits_after_a_fall(float scale)
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0f, 0f, 1.5f, 0f }));
        h.Context.Timings = GameTimings.Standard.Scaled(scale);
        // Index 4 is the platform at 1.5, the only one away from 0.
        new AutoplayDriver(h.Input) { MissAt = 4 };
        // The start has to be seen first; otherwise a game that has not begun would pass for one
        // that has fallen.
        Assert.True(h.Host.RunUntil(() => h.Game.playerCtrl!.isStart, 60 * 20));
        Assert.True(h.Host.RunUntil(() => !h.Game.playerCtrl!.isStart, 60 * 20)); // the fall
        int fell = h.Host.World.Time.frameCount;
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingContinueOffer, 60 * 10));
        int offered = h.Host.World.Time.frameCount;
        Assert.True(h.Host.RunUntil(() => h.Ui.btnNoThanks!.activeSelf, 60 * 10));
        int noThanks = h.Host.World.Time.frameCount;

        // At 60 frames a second, scale 0.5 expects the offer 1 second after the fall, so 57 to 63
        // frames pass, and the button 1.5 seconds after that, so 87 to 93.
        Assert.InRange((offered - fell) / 60f, 2f * scale - 0.05f, 2f * scale + 0.05f);
        Assert.InRange((noThanks - offered) / 60f, 3f * scale - 0.05f, 3f * scale + 0.05f);
    }
}
