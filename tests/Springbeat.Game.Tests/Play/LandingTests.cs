using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;

namespace Springbeat.Game.Tests.Play;

/// <summary>
/// Landing judgement in a run, on a fixture platform with two trampolines (at x = −1.4 and +1.4,
/// a gap between them) and, beside them, a stand on the trampolines' layer that is no trampoline.
/// </summary>
public class LandingTests
{
    private const float PadX = 1.4f;

    private static ObjectTemplate TwoTrampolines() => new("TwoTrampolines", "Platform", go =>
    {
        var platform = go.AddComponent<Platform>();
        platform.SetTextureSets(Look.OrdinarySet, Look.SpecialSet, Look.LastSet);
        for (int i = 0; i < 2; i++)
        {
            var pad = PlayTemplates.Trampoline(go.transform, "pad", out _, out var enemy);
            pad.transform.localPosition = new Vector3(i == 0 ? -PadX : PadX, -0.6f, 0f);
            platform.listEnemy.Add(enemy);
        }
        var stand = new GameObject("Stand", go.transform) { tag = "Untagged", layer = PlayerController.TrampolineLayer };
        stand.transform.localPosition = new Vector3(3.6f, -0.6f, 0f);
        var box = stand.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 0.3f, 2f);
        box.center = new Vector3(0f, -0.15f, 0f);
    });

    private static PlayHarness TwoTrampolineRun(int[] mains, bool god)
    {
        var map = new SaveMapData { GameSpeed = 10f };
        for (int i = 0; i < mains.Length; i++)
        {
            map.ListPlatform.Add(new PlatformSaveData
            {
                ID = i,
                mainIndex = mains[i],
                Position = new Vector3(0f, 0f, 10f + i * 5f),
                ChildPosition = { new Vector3(-PadX, 0f, 0f), new Vector3(PadX, 0f, 0f) },
            });
        }
        var h = new PlayHarness(map);
        PoolObjectManager.Instance.listPoolItem.Single(p => p.tagOfObject == "Platform").mainObjectTemplate = TwoTrampolines();
        h.Player.GodModeChange(god);
        return h;
    }

    [Theory]
    // main trampoline of platform 1, aim from it, god mode: what the landing on platform 1 gives, the score after it
    [InlineData(0, 0f, false, "PERFECT", 5)]     // a chain: 2 + 3
    [InlineData(0, 0.59f, false, "PERFECT", 5)]
    [InlineData(0, 0.61f, false, "GOOD", 3)]     // the chain starts again: 2 + 1
    [InlineData(1, 0f, false, "GOOD", 3)]        // the grade is measured from the first trampoline
    [InlineData(0, 2 * PadX, false, "End 3", 2)] // the other trampoline
    [InlineData(1, -2 * PadX, false, "End 3", 2)]
    [InlineData(0, 2 * PadX, true, "GOOD", 0)]   // god mode takes any trampoline and adds nothing
    [InlineData(1, -2 * PadX, true, "PERFECT", 0)]
    [InlineData(0, PadX, false, "End 1", 2)]     // between the two: nothing below
    [InlineData(0, PadX, true, "End 1", 0)]
    [InlineData(1, 2.2f, false, "End 2", 2)]     // the stand beside them
    public void A_landing_is_graded_on_the_main_trampoline_and_any_other_ground_ends_the_run(int main, float aim, bool god, string outcome, int score)
    {
        using var h = TwoTrampolineRun(new[] { 0, main, 0, 0 }, god);
        using var log = Log.Capture();
        var driver = new AutoplayDriver(h.Input);
        driver.AimOffsets[1] = aim;
        var grades = new List<bool>();
        h.Player.LandingJudged += grades.Add;
        Assert.True(h.Host.RunUntil(() => grades.Count >= 2 || !h.Player.isAlive, 60 * 10));
        Assert.Equal(score, h.Game.Score);
        if (outcome.StartsWith("End", StringComparison.Ordinal))
        {
            Assert.False(h.Player.isAlive);
            Assert.Single(grades);
            Assert.Contains(outcome, log.Lines);
            if (outcome == "End 2") Assert.Contains("Untagged : Stand", log.Lines);
            Assert.Equal(2f / 5f, h.Ui.fillPercent, 5);
            Assert.True(h.Host.RunUntil(() => h.Ui.ShowingContinueOffer, 60 * 3));
            return;
        }
        Assert.True(h.Player.isAlive);
        Assert.Equal(outcome == "PERFECT", grades[1]);
        Assert.Equal(outcome == "PERFECT", h.Ui.PerfectEffect!.activeSelf);
        Assert.Equal(outcome == "GOOD", h.Ui.goodEffect!.activeSelf);
        Assert.Equal("2", h.Player.NextPlatformGO!.name);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("End", StringComparison.Ordinal));
    }

    [Fact]
    public void The_last_platform_stays_to_be_seen_and_the_win_follows_with_the_whole_run()
    {
        using var h = new PlayHarness(PlayHarness.Map(new float[4]));
        using var log = Log.Capture();
        new AutoplayDriver(h.Input);
        var landed = new List<GameObject>();
        h.Player.LandingJudged += _ => landed.Add(h.Player.NextPlatformGO!);
        Assert.True(h.Host.RunUntil(() => landed.Count == 4, 60 * 10));
        Assert.Single(log.Lines, l => l == "Cai cuoi cung");
        h.Host.RunSeconds(1.5);
        // The landed platforms went back to the pool a second after their landing; the last did not.
        Assert.All(landed.Take(3), p => Assert.False(p.activeSelf));
        Assert.True(landed[3].activeSelf);
        Assert.True(h.RunToResult());
        Assert.Equal(1f, h.Ui.fillPercent);
        Assert.Contains(log.Lines, l => l.StartsWith("Pre: 1 index: 5 count: 4", StringComparison.Ordinal));
    }
}
