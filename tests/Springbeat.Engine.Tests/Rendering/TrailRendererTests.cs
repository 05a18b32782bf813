/*
 * Checks the trail renderer's bounded list of timed points, first filled by hand and then recorded
 * from a moving object while the host runs frames. Index 0 is the oldest point, and points leave
 * when the capacity is exceeded or when they outlive the trail's time.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Rendering;

public class TrailRendererTests
{
    /// <summary>
    /// Moves its object by Step in each update; the test changes Step midway to stop the object or
    /// slow it down.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 Step = new(0f, 0f, 1f);
        protected internal override void Update() => transform.localPosition += Step;
    }

    [Fact]
    public void The_ring_keeps_the_newest_points_in_order()
    {
        var host = new HeadlessHost();
        var trail = new GameObject("t").AddComponent<TrailRenderer>();
        trail.capacity = 4;
        // Six points go into room for four, so 0 and 1 drop out and index i holds the point i + 2.
        for (int i = 0; i < 6; i++) trail.AddPosition(new Vector3(i, 0f, 0f), i);
        Assert.Equal(4, trail.positionCount);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i + 2f, trail.GetPosition(i).X);
            Assert.Equal(i + 2.0, trail.GetTime(i));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.GetPosition(4));

        trail.time = 1.5f;
        trail.RemoveExpired(5.0); // keeps points at t >= 3.5
        Assert.Equal(2, trail.positionCount);
        Assert.Equal(4f, trail.GetPosition(0).X);
        trail.RemoveExpired(100.0);
        Assert.Equal(0, trail.positionCount);
        _ = host;
    }

    [Fact]
    public void A_moving_object_leaves_points_that_expire_with_game_time()
    {
        var host = new HeadlessHost();
        var obj = new GameObject("ball");
        var mover = obj.AddComponent<Mover>();
        var trail = obj.AddComponent<TrailRenderer>();
        trail.time = 0.25f; // 15 frames of 1/60 s
        host.RunFrames(60);
        Assert.InRange(trail.positionCount, 14, 17);
        // Oldest first, each newer point further along.
        for (int i = 1; i < trail.positionCount; i++)
            Assert.True(trail.GetPosition(i).Z > trail.GetPosition(i - 1).Z);

        // Standing still records nothing new; the trail drains.
        mover.Step = Vector3.Zero;
        host.RunFrames(30);
        // Thirty frames last half a second, twice the trail's time, yet one point is expected to
        // remain while the object stands still.
        Assert.Equal(1, trail.positionCount);

        // Moves shorter than the minimum distance are skipped.
        trail.minVertexDistance = 1f;
        mover.Step = new Vector3(0.1f, 0f, 0f);
        // Five moves of 0.1 add up to 0.5, still short of the minimum distance of 1 from the last
        // point.
        host.RunFrames(5);
        Assert.Equal(1, trail.positionCount);

        // Deactivating and re-activating starts a fresh trail.
        trail.minVertexDistance = 0.01f;
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(0, trail.positionCount);
        // Switching the object off and on must not list its trail twice.
        Assert.Single(RenderRegistry.Current.Trails);
    }
}
