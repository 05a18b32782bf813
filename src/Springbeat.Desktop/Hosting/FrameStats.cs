using System.Globalization;

namespace Springbeat.Desktop.Hosting;

/// <summary>
/// Frame times of a run, summed up at exit as <c>frames=N median_ms=X p99_ms=Y max_ms=Z</c>. Kept as counts
/// in fixed bins (a hundredth of a millisecond up to 100 ms, a millisecond up to 10 s, longer
/// frames in the last bin), so adding a frame never allocates however long the run.
/// </summary>
public sealed class FrameStats
{
    private const int FineBins = 10_000;         // 0.00 .. 99.99 ms by 0.01 ms
    private const int CoarseBins = 9_900;        // 100 .. 9,999 ms by 1 ms
    private readonly int[] _fine = new int[FineBins];
    private readonly int[] _coarse = new int[CoarseBins];

    public int Count { get; private set; }

    /// <summary>The longest frame, exactly (0 before any).</summary>
    public double Max { get; private set; }

    public void Add(double milliseconds)
    {
        if (milliseconds > Max) Max = milliseconds;
        double hundredths = Math.Round(Math.Max(0.0, milliseconds) * 100.0);
        if (hundredths < FineBins) _fine[(int)hundredths]++;
        else _coarse[(int)Math.Min(CoarseBins - 1, (hundredths - FineBins) / 100.0)]++;
        Count++;
    }

    /// <summary>The value at or below which <paramref name="fraction"/> of the frames fall (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        int rank = (int)Math.Ceiling(fraction * Count) - 1;
        return AtRank(Math.Clamp(rank, 0, Count - 1));
    }

    public double Median
    {
        get
        {
            if (Count == 0) return 0;
            int mid = Count / 2;
            return Count % 2 == 1 ? AtRank(mid) : (AtRank(mid - 1) + AtRank(mid)) / 2;
        }
    }

    /// <summary>The time of the frame at <paramref name="rank"/> (0 = the shortest) in the sorted run.</summary>
    private double AtRank(int rank)
    {
        int seen = 0;
        for (int i = 0; i < FineBins; i++)
        {
            seen += _fine[i];
            if (seen > rank) return i / 100.0;
        }
        for (int i = 0; i < CoarseBins; i++)
        {
            seen += _coarse[i];
            if (seen > rank) return 100.0 + i;
        }
        return 100.0 + CoarseBins - 1;
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"frames={Count} median_ms={Median:0.00} p99_ms={Percentile(0.99):0.00} max_ms={Max:0.00}");
}
