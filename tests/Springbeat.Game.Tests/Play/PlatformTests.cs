/*
 * Plays fixture maps and reads the spawned objects frame by frame, mostly inside the condition
 * given to RunUntil, which serves as a probe as well as a stop. One test follows which platforms
 * are pushed in and how near the figures come to the pad. The others time a sliding pad, compare
 * stars on both sides of the height limit, and time the ball's bounce before the run starts. Times
 * are counted in frames, 60 to the second.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;

namespace Springbeat.Game.Tests.Play;

/// <summary>Platforms, their push figures and the stars, watched through a run.</summary>
public class PlatformTests
{
    private const int Platforms = 40;

    /// <summary>Offsets left and right after the five centred ones; every fourth platform from 5 on slides.</summary>
    private static SaveMapData LongMap()
    {
        var map = PlayHarness.Map(Enumerable.Range(0, Platforms).Select(i => i < 5 ? 0f : (i % 2 == 0 ? 1.2f : -1.2f)).ToArray());
        // Slides platforms 5, 9, 13 and so on to 37, nine in all; the bound keeps the last
        // platform still.
        for (int i = 5; i < Platforms - 1; i += 4)
        {
            map.ListPlatform[i].isMove = true;
            map.ListPlatform[i].moveSpeed = 0.25f;
        }
        return map;
    }

    private static IEnumerable<GameObject> ActiveFigures(Platform p)
    {
        var npcs = p.NPCs!;
        // A hidden parent hides its figures whatever their own flags say, so it counts as none.
        if (!npcs.activeInHierarchy) yield break;
        for (int i = 0; i < npcs.transform.childCount; i++)
            if (npcs.transform.GetChild(i).gameObject.activeSelf) yield return npcs.transform.GetChild(i).gameObject;
    }

    [Fact]
    public void The_first_five_are_pushed_in_then_a_still_one_in_three_and_no_sliding_one_and_the_figures_stay_beside_the_pad()
    {
        using var h = new PlayHarness(LongMap(), seed: 3);
        new AutoplayDriver(h.Input);
        var map = MapManager.Instance;
        var pushed = new Dictionary<int, bool>();
        float closest = float.PositiveInfinity;
        Assert.True(h.Host.RunUntil(() =>
        {
            var list = map.listPlatform;
            // The keys run from 0 without gaps, so pushed.Count is the first platform not yet
            // judged. Each one is judged once, on the first frame it is in the list, and later
            // changes to its figures do not alter the answer.
            for (int i = pushed.Count; i < list.Count; i++)
            {
                // Pushed in: one figure walks it in from its side; a sliding one shows both as it sweeps.
                var p = list[i].GetComponent<Platform>()!;
                pushed[i] = ActiveFigures(p).Count() == 1;
            }
            // Unlike the loop above, this one looks at every active platform on every frame,
            // because figures and pads move and the closest approach may come at any time.
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i].GetComponent<Platform>()!;
                if (!list[i].activeSelf) continue;
                float pad = p.transform.GetChild(0).position.X;
                foreach (var figure in ActiveFigures(p)) closest = MathF.Min(closest, MathF.Abs(figure.transform.position.X - pad));
            }
            return h.Ui.ShowingResult;
        }, 60 * 60));

        Assert.Equal(Platforms, pushed.Count);
        for (int i = 0; i < 5; i++) Assert.True(pushed[i], $"platform {i} was not pushed in");
        var sliding = Enumerable.Range(5, Platforms - 5).Where(i => LongMap().ListPlatform[i].isMove).ToList();
        Assert.All(sliding, i => Assert.False(pushed[i], $"sliding platform {i} was pushed in"));
        var still = Enumerable.Range(5, Platforms - 5).Except(sliding).ToList();
        double share = still.Count(i => pushed[i]) / (double)still.Count;
        // Of the 35 platforms after the first five, 9 slide and 26 are still. The range allows 4
        // to 13 of those 26, around the 8 or 9 that one in three would give.
        Assert.InRange(share, 0.15, 0.5);
        // A figure never stands on the trampoline: its middle stays outside the pad's rim.
        Assert.True(closest >= PlayTemplates.PadRadius + 0.2f, $"a figure stood {closest} from the middle of its pad");
    }

    [Fact]
    public void A_sliding_platform_at_a_quarter_speed_reaches_its_edge_in_a_second_and_sweeps_across_in_two()
    {
        var map = PlayHarness.Map(new float[10]);
        map.ListPlatform[7].isMove = true;
        map.ListPlatform[7].moveSpeed = 0.25f;
        using var h = new PlayHarness(map);
        new AutoplayDriver(h.Input);
        var list = MapManager.Instance.listPlatform;
        Assert.True(h.Host.RunUntil(() => list.Count > 7, 60 * 10));
        var pad = list[7].transform.GetChild(0);
        int spawned = h.Host.World.Time.frameCount;
        // The pad starts in the middle and goes right first. The 1e-4 margin lets a float that
        // stops just short of 2.2 count as the edge.
        Assert.True(h.Host.RunUntil(() => pad.localPosition.X >= 2.2f - 1e-4f, 60 * 3));
        Assert.InRange(h.Host.World.Time.frameCount - spawned, 59, 61);
        int atEdge = h.Host.World.Time.frameCount;
        Assert.True(h.Host.RunUntil(() => pad.localPosition.X <= -2.2f + 1e-4f, 60 * 3));
        // From edge to edge is 4.4 units, twice the first 2.2, so at the same pace it takes 120
        // frames instead of 60, give or take one.
        Assert.InRange(h.Host.World.Time.frameCount - atEdge, 119, 121);
    }

    /// <summary>
    /// The two heights stand on either side of the limit: exactly 3 is still an ordinary star.
    /// </summary>
    [Theory]
    [InlineData(3f, false, 1)]
    [InlineData(3.01f, true, 5)]
    public void A_star_higher_than_3_is_special_five_times_larger_and_worth_five(float height, bool special, int points)
    {
        var map = PlayHarness.Map(new float[3]);
        // The count must agree with the one star added to the list, or the load rules refuse the
        // map.
        map.ListPlatform[1].countStar = 1;
        map.ListStar.Add(new Vector3(0f, height, 12.5f));
        using var h = new PlayHarness(map);
        new AutoplayDriver(h.Input);
        Assert.True(h.RunToResult());
        Assert.Equal(1, h.Game.StarsCollected);
        // Three perfect landings (2 + 3 + 4) and the star.
        Assert.Equal(9 + points, h.Game.Score);
        // The star is looked up in the pool after the run by its Z, 12.5, halfway between the
        // platforms at 10 and 15.
        var star = PoolObjectManager.Instance.listPoolObject.Select(o => o.GetComponent<Star>()).First(s => s != null && s.transform.position.Z == 12.5f)!;
        Assert.Equal(special, star.IsSpecial);
        Assert.Equal(special ? 5f : 1f, star.transform.localScale.X);
    }

    [Fact]
    public void Before_the_tap_the_ball_bounces_a_second_high_and_hops_once_between_bounces()
    {
        // No driver is attached, so nothing taps and the ball keeps bouncing in place.
        using var h = new PlayHarness(PlayHarness.Map(new float[3]));
        var body = h.Player.playerBody;
        var resets = new List<int>();
        float highest = 0f;
        h.Host.RunUntil(() =>
        {
            // The body may be at zero on two frames in a row; the filter below keeps only the
            // first of such a group as a start.
            if (body.localPosition == Vector3.Zero) resets.Add(h.Host.World.Time.frameCount);
            highest = MathF.Max(highest, body.localPosition.Y);
            return h.Host.World.Time.frameCount >= 240;
        }, 300);
        // Each bounce starts from the pad's top: 1 s up to 3 and back, then a 0.08 s hop.
        var starts = resets.Where((f, i) => i == 0 || f - resets[i - 1] > 1).ToList();
        Assert.True(starts.Count >= 3);
        // 1.08 s is 64.8 frames at 60 a second, hence 64 to 66.
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], 64, 66);
        Assert.InRange(highest, 2.8f, 2.9f);
    }
}
