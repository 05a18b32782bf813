using Springbeat.Desktop.Hosting;

namespace Springbeat.Desktop.Tests.Hosting;

public class RenderScaleChooserTests
{
    private static void Second(RenderScaleChooser c, double ms)
    {
        for (int i = 0; i < 60; i++) c.Add(ms);
    }

    [Fact]
    public void Slow_seconds_draw_the_view_coarser_and_fast_ones_finer_again_after_a_wait_that_grows_when_the_finer_step_fails()
    {
        var c = new RenderScaleChooser(budgetMilliseconds: 8);
        Assert.Equal(1f, c.Scale);
        Second(c, 7.9);
        Assert.Equal(1f, c.Scale);
        for (int i = 0; i < 30; i++) c.Add(20); // half a second is not enough to judge
        Assert.Equal(1f, c.Scale);
        for (int i = 0; i < 30; i++) c.Add(20);
        Assert.Equal(0.75f, c.Scale);
        Second(c, 7.9); // under the budget, but not well under: stays
        Assert.Equal(0.75f, c.Scale);
        Second(c, 9);
        Assert.Equal(0.5f, c.Scale);
        Second(c, 30);
        Assert.Equal(0.5f, c.Scale); // the coarsest step
        Assert.Equal(30, c.LastMedian);

        // Fast again: held for ten seconds after the step, then one step finer.
        for (int s = 0; s < 8; s++) Second(c, 2);
        Assert.Equal(0.5f, c.Scale);
        Second(c, 2);
        Assert.Equal(0.75f, c.Scale);
        // That step is over the budget: back, and the next try waits twice as long.
        Second(c, 10);
        Assert.Equal(0.5f, c.Scale);
        for (int s = 0; s < 19; s++) Second(c, 2);
        Assert.Equal(0.5f, c.Scale);
        Second(c, 2);
        Assert.Equal(0.75f, c.Scale);
        // Between the budget and well under it: stays where it is.
        for (int s = 0; s < 20; s++) Second(c, 6);
        Assert.Equal(0.75f, c.Scale);
    }

    [Fact]
    public void Adding_frames_allocates_nothing()
    {
        var c = new RenderScaleChooser();
        Second(c, 3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 6000; i++) c.Add(i % 13);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
