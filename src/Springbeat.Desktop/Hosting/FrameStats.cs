using System.Globalization;

namespace Springbeat.Desktop.Hosting;

/// <summary>Frame times of a run, summed up at exit as <c>frames=N median_ms=X p99_ms=Y max_ms=Z</c>.</summary>
public sealed class FrameStats
{
    private double[] _ms = new double[4096];

    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        if (Count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
        _ms[Count++] = milliseconds;
    }

    /// <summary>The value at or below which <paramref name="fraction"/> of the frames fall (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        var sorted = new double[Count];
        Array.Copy(_ms, sorted, Count);
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(fraction * Count) - 1;
        return sorted[Math.Clamp(rank, 0, Count - 1)];
    }

    public double Median
    {
        get
        {
            if (Count == 0) return 0;
            var sorted = new double[Count];
            Array.Copy(_ms, sorted, Count);
            Array.Sort(sorted);
            int mid = Count / 2;
            return Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        }
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"frames={Count} median_ms={Median:0.00} p99_ms={Percentile(0.99):0.00} max_ms={Percentile(1.0):0.00}");
}
