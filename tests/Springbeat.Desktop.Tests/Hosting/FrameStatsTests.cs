/*
 * Checks the figures FrameStats derives from frame times in milliseconds, first on a small
 * shuffled set, then on a long run for precision, allocation and a frame beyond the last bin.
 */
using Springbeat.Desktop.Hosting;

namespace Springbeat.Desktop.Tests.Hosting;

public class FrameStatsTests
{
    [Fact]
    public void Median_and_p99_of_the_frame_times()
    {
        var s = new FrameStats();
        Assert.Equal("frames=0 median_ms=0.00 p99_ms=0.00 max_ms=0.00", s.Summary());
        // 1..200 ms in shuffled order: median 100.5, 99th percentile (nearest rank) 198.
        var values = Enumerable.Range(1, 200).OrderBy(i => (i * 7919) % 200).ToList();
        foreach (var v in values) s.Add(v);
        Assert.Equal(100.5, s.Median);
        Assert.Equal(198, s.Percentile(0.99));
        Assert.Equal("frames=200 median_ms=100.50 p99_ms=198.00 max_ms=200.00", s.Summary());
        // Now 201 values, so the median is the 101st alone, 101, no longer the mean of 100 and
        // 101.
        s.Add(1000);
        Assert.Equal(101, s.Median);
        Assert.Equal(1000, s.Percentile(1.0));
    }

    [Fact]
    public void A_long_run_keeps_its_figures_to_the_hundredth_and_adds_frames_without_allocating()
    {
        var s = new FrameStats();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200_000; i++) s.Add(8.0 + (i % 1000) * 0.01); // 8.00 .. 17.99 ms, evenly
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(200_000, s.Count);
        // Each of the 1000 values occurs 200 times: the middle pair is 12.99 and 13.00, and rank
        // 198,000 falls on 17.89.
        Assert.Equal(12.995, s.Median, 9);
        Assert.Equal(17.89, s.Percentile(0.99), 9);
        s.Add(12_345.6); // longer than the last bin: counted there, and kept exactly as the longest
        Assert.Equal(9_999, s.Percentile(1.0));
        Assert.Equal(12_345.6, s.Max);
    }
}
