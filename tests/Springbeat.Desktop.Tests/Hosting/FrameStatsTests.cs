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
        s.Add(1000);
        Assert.Equal(101, s.Median);
    }
}
