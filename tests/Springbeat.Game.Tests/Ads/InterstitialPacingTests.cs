using System.Text;
using Springbeat.Game.Ads;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;
using Springbeat.Game.Tests.Play;

namespace Springbeat.Game.Tests.Ads;

/// <summary>
/// Which results are followed by an interstitial, over a launch of runs: runs of 8 platforms played
/// by the autoplay driver (about 7 s each from the scene's start to the result), waits between them,
/// early deaths (a fall on platform 1) and a run continued after a rewarded video.
/// </summary>
public class InterstitialPacingTests
{
    [Theory]
    // first start pending at launch, steps, an interstitial after each result (y) or not (n)
    [InlineData(false, "run run run", "nnn")]                                   // the first 30 s of the launch
    [InlineData(false, "run wait30 run run run", "nnyn")]                       // three games, then 30 s and three games again
    [InlineData(false, "run wait30 run run run wait30 run run run", "nnynnyn")]
    [InlineData(false, "run wait30 run early run", "nnny")]                     // an early death neither shows one nor counts
    [InlineData(false, "run wait30 run video run", "nnnn")]                     // not within 15 s of a rewarded video
    [InlineData(false, "run wait30 run video wait15 run", "nnny")]
    [InlineData(true, "run wait30 run run run", "nnnn")]                        // a first start starts no timer: the second run does
    [InlineData(true, "run wait30 run run run wait15 run", "nnnny")]
    public void An_interstitial_follows_a_result_only_when_the_pacing_allows(bool firstStart, string steps, string expected)
    {
        using var h = new PlayHarness(PlayHarness.Map(new float[8]), firstStart: firstStart);
        var shown = new StringBuilder();
        bool firstRun = true;
        foreach (var step in steps.Split(' '))
        {
            if (step.StartsWith("wait", StringComparison.Ordinal))
            {
                h.Host.RunSeconds(int.Parse(step[4..], System.Globalization.CultureInfo.InvariantCulture));
                continue;
            }
            if (!firstRun) h.Host.World.Scenes.LoadImmediate(GameScenes.Play);
            firstRun = false;
            var driver = new AutoplayDriver(h.Input)
            {
                MissAt = step switch { "early" => 1, "video" => 6, _ => -1 },
                TakeContinue = step == "video",
            };
            Assert.True(h.Host.RunUntil(() => h.Ui.ShowingResult, 60 * 60), $"step {shown.Length}: no result");
            h.Host.RunFrames(2);
            shown.Append(h.Network.Overlay.Kind == AdOverlayKind.Interstitial ? 'y' : 'n');
            if (step == "video") Assert.Equal(1, driver.Continues);
            // The driver closes it as soon as it may, as a player would.
            Assert.True(h.Host.RunUntil(() => !h.Network.Overlay.IsShowing, 60 * 5));
        }
        Assert.Equal(expected, shown.ToString());
    }
}
