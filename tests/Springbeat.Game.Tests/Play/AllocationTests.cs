using System.Numerics;
using Springbeat.Game.Data;
using Springbeat.Game.Play;

namespace Springbeat.Game.Tests.Play;

public class AllocationTests
{
    [Fact]
    public void Frames_without_a_landing_allocate_nothing()
    {
        // Short jumps to warm every path, then a long gap: 300 frames of flight with no landing.
        var map = PlayHarness.Map(new[] { 0f, 0.5f, -0.5f, 0.3f, 0f, 0f, 0f });
        var last = map.ListPlatform[^1];
        map.ListPlatform.Add(new PlatformSaveData
        {
            ID = map.ListPlatform.Count,
            Position = last.Position + new Vector3(0f, 0f, 80f),
            ChildPosition = { Vector3.Zero },
        });
        using var h = new PlayHarness(map);
        new AutoplayDriver(h.Input);
        Assert.True(h.Host.RunUntil(() => h.Player.indexNextPlatform == map.ListPlatform.Count, 60 * 30));
        h.Host.RunFrames(30); // into the long flight
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.RunFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(h.Game.IsRunning);
        Assert.Equal(0, allocated);
    }
}
