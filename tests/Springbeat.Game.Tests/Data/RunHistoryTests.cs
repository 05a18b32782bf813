/*
 * Checks what is kept of a finished run and how it is read back. The first two tests play a map in
 * PlayHarness with an AutoplayDriver giving the input, then look at the run left in the context's
 * history. The others work on RunHistory and RunRecord directly, with records added by hand and
 * stored text that is damaged on purpose. Between them they fix a record's fields, the separation
 * by song, the order of the best runs and the stored text form.
 */
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.Tests.Play;

namespace Springbeat.Game.Tests.Data;

public class RunHistoryTests
{
    [Fact]
    public void A_finished_run_is_kept_with_its_facts_and_the_result_shows_them()
    {
        var map = PlayHarness.Map(new[] { 0f, 0.5f, -0.5f, 0f, 0.3f, 0f }, stars: true);
        using var h = new PlayHarness(map);
        var driver = new AutoplayDriver(h.Input);
        driver.AimOffsets[2] = 0.8f; // the third landing good: chains of two, then three
        var before = DateTime.UtcNow.AddSeconds(-1);
        Assert.True(h.RunToResult());

        var stats = h.Player.Stats;
        Assert.Equal((5, 1, 3), (stats.Perfects, stats.Goods, stats.LongestChain));
        Assert.Equal(h.Game.StarsCollected, stats.Stars);
        Assert.True(stats.Stars > 0);
        var facts = h.Ui.runFacts!;
        Assert.Equal(new[] { "5", "1", "3", stats.Stars.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            Enumerable.Range(0, 4).Select(facts.Shown));

        var run = Assert.Single(h.Context.Runs.All(0));
        // The end time is copied from the run itself, so this equality tests the other fields; the
        // time gets its own range check next.
        Assert.Equal(new RunRecord(0, run.EndedUtc, h.Game.Score, 100, 5, 1, 3, stats.Stars, false), run);
        Assert.InRange(run.EndedUtc, before, DateTime.UtcNow.AddSeconds(1));
        // Kept in the store itself: another store on the same file reads it.
        using var again = SettingsStore.Open(h.Store.FilePath);
        // Here the end time counts in the equality too, so it must survive storage unchanged.
        Assert.Equal(run, Assert.Single(new RunHistory(again).All(0)));
    }

    [Fact]
    public void A_continued_run_that_falls_again_is_kept_as_continued_with_its_progress()
    {
        var map = PlayHarness.Map(new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f });
        using var h = new PlayHarness(map);
        var driver = new AutoplayDriver(h.Input) { MissAt = 3, TakeContinue = true };
        Assert.True(h.Host.RunUntil(() => h.Game.IsContinued, 60 * 40), "the run was not continued");
        // Changed only after the continue, so that the driver misses a second time further on. The
        // run then ends part way, which is why its progress must lie between 1 and 99.
        driver.MissAt = 6;
        Assert.True(h.RunToResult(60 * 40));
        var run = Assert.Single(h.Context.Runs.All(0));
        Assert.True(run.Continued);
        Assert.Equal(h.Game.Score, run.Score);
        Assert.InRange(run.Progress, 1, 99);
    }

    [Fact]
    public void A_song_s_ten_best_are_its_highest_scores_the_later_first_and_a_damaged_record_is_left_out_with_one_line()
    {
        using var scope = new GameDataScope();
        var runs = new RunHistory(scope.Store);
        var day = new DateTime(2026, 12, 1, 18, 0, 0, DateTimeKind.Utc);
        // Twelve scores, of which one is damaged below: eleven stay readable, and the lowest, 5,
        // drops out of the best ten.
        int[] scores = { 40, 120, 75, 120, 5, 300, 88, 60, 91, 12, 150, 7 };
        for (int i = 0; i < scores.Length; i++)
            runs.Add(new RunRecord(3, day.AddMinutes(i), scores[i], 50, i, 1, 2, 3, i % 2 == 0));
        runs.Add(new RunRecord(4, day, 999, 100, 1, 1, 1, 1, false)); // another song's
        // Places in the keys count from 1, so the 88 at index 6 is in place 7. Only its time is
        // unreadable, and that is enough to reject the whole record.
        scope.Store.SetString(RunHistory.RunKey(3, 7), "1|yesterday|88|50|6|1|2|3|0"); // the 88 damaged

        using var log = Log.Capture();
        var best = runs.Best(3);
        Assert.Equal(new[] { 300, 150, 120, 120, 91, 75, 60, 40, 12, 7 }, best.Select(r => r.Score));
        Assert.Equal(day.AddMinutes(3), best[2].EndedUtc); // of the two 120s, the later first
        Assert.Single(log.Lines, l => l.Contains(RunHistory.RunKey(3, 7)));
        Assert.Equal(12, runs.Count(3)); // the damaged one stands in the place of the 88
        Assert.Empty(runs.Best(5));
        Assert.False(runs.Played(5));
    }

    /// <summary>
    /// The fields are version, end time, score, progress, perfects, goods, longest chain, stars and
    /// the continued flag. The song number is not in the text, so it is passed in separately.
    /// </summary>
    [Theory]
    [InlineData("1|2026-12-01T18:00:00Z|10|50|1|1|1|1|0", true)]
    [InlineData("2|2026-12-01T18:00:00Z|10|50|1|1|1|1|0", false)] // another version
    [InlineData("1|2026-12-01T18:00:00Z|10|150|1|1|1|1|0", false)] // past 100 %
    [InlineData("1|2026-12-01T18:00:00Z|-10|50|1|1|1|1|0", false)]
    [InlineData("1|2026-12-01T18:00:00Z|10|50|1|1|1|1|yes", false)]
    [InlineData("1|2026-12-01T18:00:00Z|10|50|1|1|1", false)]
    [InlineData("", false)]
    public void A_stored_record_is_read_only_when_it_is_whole(string text, bool readable)
    {
        var run = RunRecord.FromStored(1, text, out var problem);
        // Exactly one of the two results is null: either a run comes back or a problem does.
        Assert.Equal(readable, run != null);
        Assert.Equal(readable, problem == null);
        if (run != null) Assert.Equal(text, run.ToStored());
    }
}
