/*
 * Runs the editor scene through EditorHarness and checks how a beat string, with its times
 * separated by "#", becomes a track. GenerateListTime fills the accepted times and gaps and sets
 * the speed, and each accepted time gets one platform at time × speed along Z. The second test
 * reloads an edited track and checks that nothing of the old layout is left.
 */
namespace Springbeat.Game.Tests.Editor;

public class BeatStringTests
{
    /// <summary>
    /// Gaps run from the last accepted time, or from 0 for the first. In the first row 1.6 is
    /// dropped for being only 0.1 after 1.5, so 2.5 gets a gap of 1. The speed is the wanted
    /// distance divided by the shortest gap, but at least 10: 4 / 0.25 = 16, while 1.2 / 0.5 = 2.4
    /// gives 10.
    /// </summary>
    public static TheoryData<string, float, float[], float[], float> Cases => new()
    {
        // beat string, shortest wanted distance, accepted times, gaps, speed
        { "1.0#1.5#1.6#2.5", 1.2f, new[] { 1f, 1.5f, 2.5f }, new[] { 1f, 0.5f, 1f }, 10f },
        { "0.1#0.5", 1.2f, new[] { 0.5f }, new[] { 0.5f }, 10f },
        { "2#abc##3.5#", 1.2f, new[] { 2f, 3.5f }, new[] { 2f, 1.5f }, 10f },
        { "1#0.5#2", 1.2f, new[] { 1f, 2f }, new[] { 1f, 1f }, 10f },
        { "0.2", 1.2f, new[] { 0.2f }, new[] { 0.2f }, 10f },
        { "1#1.25#2", 4f, new[] { 1f, 1.25f, 2f }, new[] { 1f, 0.25f, 0.75f }, 16f },
        { "", 1.2f, new float[0], new float[0], 10f },
        { "", 14f, new float[0], new float[0], 14f },
        // a first time of exactly 0.2 is kept but is not the shortest gap: 0.3 is
        { "0.2#0.5", 6f, new[] { 0.2f, 0.5f }, new[] { 0.2f, 0.3f }, 20f },
        // white space, a sign, an exponent and a digit-group separator all parse
        { " 1.5 #+2.5#3e0#1,000", 1.2f, new[] { 1.5f, 2.5f, 3f, 1000f }, new[] { 1.5f, 1f, 0.5f, 997f }, 10f },
        // pieces that are not finite numbers are skipped like any other bad piece
        { "Infinity#1#NaN#2#1e39", 1.2f, new[] { 1f, 2f }, new[] { 1f, 1f }, 10f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_beat_string_becomes_times_a_speed_and_one_platform_per_time(string beats, float minDistance, float[] times, float[] gaps, float speed)
    {
        // The scene opens with two platforms of its own, so the counts below also show that they
        // were replaced.
        using var h = new EditorHarness("1#2");
        h.Mgr.MinDistanceNextPlatform = minDistance;
        h.Mgr.GenerateListTime(beats);
        h.Host.RunFrames(1);

        Assert.Equal(beats, h.Mgr.timeData);
        Assert.Equal(times.Length, h.Mgr.listTime.Count);
        for (int i = 0; i < times.Length; i++)
        {
            Assert.Equal(times[i], h.Mgr.listTime[i], 4);
            Assert.Equal(gaps[i], h.Mgr.listDisTime[i], 4);
        }
        Assert.Equal(speed, h.Mgr.GameSpeed, 3);
        Assert.Equal(speed, h.Game.GameSpeed, 3);
        Assert.Equal(times.Length, h.Mgr.listPlatform.Count);
        for (int i = 0; i < times.Length; i++)
        {
            var p = h.Mgr.listPlatform[i];
            Assert.True(p.IsAlive);
            // With speed 16, for example, the time 1.25 lands at Z 20.
            Assert.Equal(times[i] * speed, p.transform.position.Z, 2);
            Assert.Equal(0f, p.transform.position.X);
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), p.name);
            Assert.Equal(i, p.transform.GetSiblingIndex());
            var pg = h.Pg(i);
            Assert.False(pg.isMovement);
            Assert.False(pg.isPlatformChangeColor);
            Assert.Equal(0, pg.indexMain);
        }
    }

    [Fact]
    public void Laying_out_again_replaces_every_platform_star_and_selection()
    {
        using var h = new EditorHarness(EditorHarness.Beats(6));
        h.Mgr.GenerateAllStar();
        // Clicks are aimed at screen positions, so the platforms must be in view before one can be
        // selected.
        h.Frame(0, 5);
        h.ClickPlatform(2, 1);
        Assert.Single(h.Mgr.listSelected);
        // Copied to an array, because the old platforms are still needed after the reload has
        // changed the list.
        var before = h.Mgr.listPlatform.ToArray();

        h.ClickWidget("BtnReload");

        Assert.Equal(6, h.Mgr.listPlatform.Count);
        Assert.Empty(h.Mgr.listStar);
        Assert.Empty(h.Mgr.listSelected);
        Assert.All(before, p => Assert.False(p.IsAlive));
        // Only the new platforms are left under the platform parent, in order.
        var parent = h.Mgr.listPlatform[0].transform.parent!;
        // The exact child count proves that the old platforms have also left the parent, not just
        // the list.
        Assert.Equal(6, parent.childCount);
        for (int i = 0; i < 6; i++) Assert.Same(h.Mgr.listPlatform[i].transform, parent.GetChild(i));
    }
}
