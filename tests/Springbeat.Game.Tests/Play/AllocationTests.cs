using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.Tests.Content;
using Springbeat.Game.Tests.Editor;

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
        long before = ThreadAllocations.Begin();
        h.Host.RunFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(h.Game.IsRunning);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(-1)] // won: the last landing ends the run (the song's end event, the log's last lines)
    [InlineData(40)] // a fall at the 40th landing (the song's fail event)
    public void Every_frame_of_a_shipped_song_allocates_nothing_from_the_tap_to_the_frame_that_ends_the_run(int missAt)
    {
        // A first run meets what a process does once (static tables, first calls); the second, in a
        // host of its own as every run is, shows what a run itself costs.
        using (var warm = new ShippedMapRun(ContentTestData.AssetFolder, 2)) Assert.True(warm.Play());
        using var run = new ShippedMapRun(ContentTestData.AssetFolder, 2);
        run.Driver.MissAt = missAt;
        run.Driver.StartDelayFrames = int.MaxValue;
        Assert.True(run.Host.RunUntil(() => run.Ui.ShowingStartPanel, 60 * 10));
        run.Driver.StartDelayFrames = 0; // the next frame taps
        int stars = run.Game.StarsCollected;
        var allocating = new List<string>();
        long before = ThreadAllocations.Begin();
        int frames = 0;
        bool started = false;
        while ((!started || run.Game.IsRunning) && frames < 60 * 200)
        {
            run.Host.Frame(HeadlessHost.FrameSeconds);
            frames++;
            started |= run.Game.IsRunning;
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != before) allocating.Add($"frame {frames}: {now - before} B");
            before = now;
        }
        Assert.True(started);
        Assert.False(run.Game.IsRunning);
        if (missAt < 0)
        {
            Assert.True(run.Game.Won);
            Assert.Equal(run.Map.ListPlatform.Count, run.Landings);
            Assert.True(run.Game.StarsCollected - stars > 100, "the run collected its stars");
        }
        else
        {
            Assert.False(run.Player.isAlive);
            Assert.Equal(missAt, run.Landings);
        }
        Assert.Empty(allocating);
    }
}
