/*
 * Checks the layout pass that spreads the trampolines sideways and lets some platforms slide. The
 * tests open an editor on a string of beat times, run the pass through the BtnLayout button or
 * RandomMainEnemy, then read offsets from child 0 of the platforms in listPlatform and sliding
 * state through Pg. The step rule, the 2.2 width and the sliding threshold are worked out again
 * here, so a change to one of them in the layout has to be matched in these tests.
 */
using System.Numerics;

namespace Springbeat.Game.Tests.Editor;

public class LayoutTests
{
    // Gaps from 0.25 s to 2.5 s, with long ones in the middle so that some platforms may slide.
    private static readonly float[] Gaps = { 0.5f, 0.25f, 1f, 0.5f, 0.75f, 1.5f, 0.9f, 0.3f, 2.5f, 0.8f, 1.2f, 0.4f, 0.6f };

    /// <summary>
    /// Joins beat times with '#', starting at 1 s and adding the gaps in turn, from the first again
    /// after the thirteenth. Track(4) gives 1#1.5#1.75#2.75; the invariant culture keeps the
    /// decimal point on machines with another locale.
    /// </summary>
    private static string Track(int count)
    {
        var times = new List<string>();
        float t = 1f;
        for (int i = 0; i < count; i++)
        {
            times.Add(t.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
            t += Gaps[i % Gaps.Length];
        }
        return string.Join("#", times);
    }

    /// <summary>
    /// q is the whole part of 10 / difficulty, and a sideways step may be as large as the gap along
    /// Z divided by q. Difficulty 3 gives q = 3, so a 9-unit gap allows 3 units; 11 gives 0, which
    /// here means no limit.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 5)]
    [InlineData(3, 3)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 0)]
    public void Offsets_stay_within_the_width_and_the_step_that_the_difficulty_allows(int difficulty, int q)
    {
        using var h = new EditorHarness(Track(80), difficulty: difficulty, seed: 100 + difficulty);
        var m = h.Mgr;
        float largestShare = 0f; // of the allowed step, the largest taken
        for (int round = 0; round < 3; round++)
        {
            h.ClickWidget("BtnLayout");
            // The first five platforms have to stay centred and still however often the pass runs.
            for (int j = 0; j < 5; j++)
            {
                Assert.Equal(Vector3.Zero, m.listPlatform[j].transform.GetChild(0).localPosition);
                Assert.False(h.Pg(j).isMovement);
            }
            Assert.False(h.Pg(m.listPlatform.Count - 1).isMovement);
            for (int i = 1; i < m.listPlatform.Count; i++)
            {
                var c0 = m.listPlatform[i].transform.GetChild(0).localPosition;
                Assert.InRange(c0.X, -2.2f, 2.2f);
                Assert.Equal(0f, c0.Y);
                Assert.Equal(0f, c0.Z);
                // Sliding trampolines have moved on since the pass (the button press takes frames).
                if (q == 0 || h.Pg(i).isMovement || h.Pg(i - 1).isMovement) continue;
                // Reached only with q above 0 and both platforms still, so the division is defined
                // and both offsets are the ones the pass drew.
                float dz = m.listPlatform[i].transform.position.Z - m.listPlatform[i - 1].transform.position.Z;
                float step = MathF.Abs(c0.X - m.listPlatform[i - 1].transform.GetChild(0).localPosition.X);
                float allowed = dz / q;
                Assert.True(step <= allowed + 1e-4f, $"platform {i}: step {step} > {allowed} at difficulty {difficulty}");
                // Where the allowance is 2.2 or more, the width can cut a step first, so such gaps
                // say little about the draw. At 10 units a second a 0.25 s gap is 2.5 units:
                // difficulty 2 allows 0.5 there, but q = 1 allows 2.5, so the share stays 0 and is
                // not checked at the end.
                if (allowed < 2.2f) largestShare = MathF.Max(largestShare, step / allowed);
            }
        }
        // The draws use the whole allowed range, not a narrow part of it.
        if (q > 1) Assert.True(largestShare > 0.9f, $"largest step taken was {largestShare:0.00} of the allowed one");
    }

    [Fact]
    public void Without_a_step_limit_offsets_cross_the_whole_width()
    {
        using var h = new EditorHarness(EditorHarness.Beats(60, 1f, 0.3f), difficulty: 11, seed: 3);
        h.Mgr.RandomMainEnemy();
        float largest = 0f;
        // Platforms 0 to 4 are centred, so 5 and 6 are the first pair with both offsets drawn.
        for (int i = 6; i < 60; i++)
            largest = MathF.Max(largest, MathF.Abs(h.Mgr.listPlatform[i].transform.GetChild(0).localPosition.X - h.Mgr.listPlatform[i - 1].transform.GetChild(0).localPosition.X));
        // A 3-unit gap allows 3 units at difficulty 6..10; with no limit some steps are far wider.
        Assert.True(largest > 3.2f, $"largest step {largest}");
    }

    [Fact]
    public void Only_platforms_with_long_gaps_on_both_sides_slide_and_the_others_keep_their_sliding()
    {
        using var h = new EditorHarness(Track(80), seed: 11);
        var m = h.Mgr;
        // Platform 7 has a short gap ahead of it (0.9 s, then 0.3 s): it never qualifies and keeps what it had.
        h.Pg(7).isMovement = true;
        h.Pg(7).movespeed = 0.42f;
        int sliding = 0, qualifying = 0;
        for (int round = 0; round < 4; round++)
        {
            m.RandomMainEnemy();
            // Skips the five centred platforms and the last one, which has no gap ahead of it.
            for (int i = 5; i < m.listPlatform.Count - 1; i++)
            {
                float before = m.listPlatform[i].transform.localPosition.Z - m.listPlatform[i - 1].transform.localPosition.Z;
                float after = m.listPlatform[i + 1].transform.localPosition.Z - m.listPlatform[i].transform.localPosition.Z;
                // Both gaps must last at least 0.8 s at the game's speed. Platform 6 has 1.5 s
                // before it and 0.9 s after it, so it qualifies.
                bool qualifies = before >= 0.8f * m.GameSpeed && after >= 0.8f * m.GameSpeed;
                var pg = h.Pg(i);
                if (i == 7)
                {
                    Assert.False(qualifies);
                    Assert.True(pg.isMovement);
                    Assert.Equal(0.42f, pg.movespeed);
                    continue;
                }
                if (!qualifies)
                {
                    Assert.False(pg.isMovement, $"platform {i} slides without room");
                    continue;
                }
                // Counted again in all four rounds, which gives the ratio below more draws to rest
                // on than one pass would.
                qualifying++;
                if (pg.isMovement)
                {
                    sliding++;
                    Assert.InRange(pg.movespeed, 0.15f, 0.3f);
                }
                else Assert.Equal(0f, pg.movespeed);
            }
        }
        // One in three qualifying platforms slides.
        Assert.InRange(sliding / (float)qualifying, 0.15f, 0.55f);
    }

    [Fact]
    public void A_track_shorter_than_the_start_platforms_is_only_centred()
    {
        using var h = new EditorHarness("1#2#3");
        // Pushed off centre first, so that the zero below shows the pass putting it back and not
        // just leaving it alone.
        h.Mgr.listPlatform[1].transform.GetChild(0).localPosition = new Vector3(1f, 0f, 0f);
        h.Mgr.RandomMainEnemy();
        for (int i = 0; i < 3; i++) Assert.Equal(Vector3.Zero, h.Mgr.listPlatform[i].transform.GetChild(0).localPosition);
    }
}
