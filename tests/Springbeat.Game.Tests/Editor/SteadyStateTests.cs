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
