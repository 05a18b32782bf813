namespace Springbeat.Game.Tests.Editor;

public class SteadyStateTests
{
    [Fact]
    public void Test_play_and_scrolling_allocate_nothing_frame_after_frame()
    {
        using var h = new EditorHarness(EditorHarness.Beats(80, 1f, 0.5f));
        h.ClickWidget("BtnLayout");
        h.ClickWidget("BtnStars");
        h.Frame(3, 8);
        h.ClickPlatform(4, 1);
        h.ClickPlatform(6, 1);
        h.Panel.sliderSpeedMovePlatform!.value = 0.3f; // two platforms slide
        h.ClickWidget("BtnStart");
        // A first pass over the stretch the measure covers: whatever is made on first use (pools on
        // this thread, lists growing, the first sweep of a sliding platform) is made here.
        h.Host.RunFrames(120 + 300);
        // Then the author pauses, brings the rig back to the start and resumes: the same stretch again.
        h.Tap(Springbeat.Engine.Key.Space);
        Assert.False(h.Mgr.isStart);
        h.RigAt(0f);
        h.Tap(Springbeat.Engine.Key.Space);
        Assert.True(h.Mgr.isStart);
        Assert.Equal(0, h.Game.playerCtrl!.indexNextPlatform);
        h.Host.RunFrames(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.RunFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(h.Mgr.isStart);
        Assert.True(h.Game.playerCtrl!.indexNextPlatform > 10);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 300 frames of test play");

        // Scrolling back along the track: numbers come on and go off at the edges.
        int f = h.Host.World.Time.frameCount + 1;
        h.Input.KeyDownAt(f, Springbeat.Engine.Key.Down).KeyUpAt(f + 400, Springbeat.Engine.Key.Down);
        h.Host.RunFrames(20);
        before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.RunFrames(300);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(h.Mgr.isStart);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 300 frames of scrolling");
    }
}
