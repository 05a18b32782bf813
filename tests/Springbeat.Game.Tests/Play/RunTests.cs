using Springbeat.Engine;
using Springbeat.Game.Data;
using Springbeat.Game.Play;

namespace Springbeat.Game.Tests.Play;

public class RunTests
{
    [Fact]
    public void A_perfect_run_of_a_small_map_wins_with_the_exact_score()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0.8f, -0.5f, 1.2f, 0f }));
        var driver = new AutoplayDriver(h.Input);
        Assert.True(h.RunToResult());
        Assert.Equal(1f, h.Ui.fillPersent);
        // Six perfect landings in a chain: 2 + 3 + 4 + 5 + 6 + 7.
        Assert.Equal(27, h.Game.Score);
        Assert.Equal(3, h.Ui.ResultStars);
        Assert.Equal(27, PrefsController.getHigScoreMusic(0));
        Assert.Equal(3, PrefsController.getRankMusic(0));
        Assert.Equal(1, driver.Taps);
    }

    [Fact]
    public void A_fall_on_the_first_jump_reports_one_over_n_plus_one()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0f, 0f }));
        using var log = Log.Capture();
        new AutoplayDriver(h.Input) { MissAt = 0 };
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingContinueOffer, 60 * 20));
        Assert.Equal(1f / 5f, h.Ui.fillPersent, 5);
        Assert.Contains("End 1", log.Lines);
        Assert.Contains(log.Lines, l => l.StartsWith("Pre: 0.2 index: 1 count: 4", StringComparison.Ordinal));
    }
}
