namespace Springbeat.Game.Calibration;

/// <summary>
/// The player's taps against the clicks: each tap's distance to its nearest click; the offset is
/// the median of the taps left after dropping the outliers (further than three median absolute
/// deviations from the median, and never closer than 15 ms to it). Taps further than a third of a
/// beat from any click are not counted at all, and taps scattered too widely measure nothing.
/// </summary>
public sealed class TapOffsets
{
    /// <summary>Taps wanted for one measurement.</summary>
    public const int Wanted = 16;

    /// <summary>Taps that must be left after the outliers are dropped.</summary>
    public const int Enough = 12;

    /// <summary>The median absolute deviation (seconds) above which the taps are too uneven to measure.</summary>
    public const double TooUneven = 0.025;

    private readonly List<double> _offsets = new(Wanted);

    public int Count => _offsets.Count;

    public bool IsComplete => _offsets.Count >= Wanted;

    public IReadOnlyList<double> Offsets => _offsets;

    public void Clear() => _offsets.Clear();

    /// <summary>Takes a tap at song time <paramref name="songTime"/>; false when it was too far from any click to count.</summary>
    public bool Add(double songTime)
    {
        var (_, offset) = ClickTrack.Nearest(songTime);
        if (Math.Abs(offset) > ClickTrack.BeatSeconds / 3) return false;
        if (_offsets.Count < Wanted) _offsets.Add(offset);
        return true;
    }

    /// <summary>The offset in seconds (positive: the taps come after the clicks), or null when the taps were too uneven.</summary>
    public double? Result()
    {
        if (_offsets.Count < Enough) return null;
        double median = Median(_offsets);
        var deviations = new List<double>(_offsets.Count);
        foreach (var o in _offsets) deviations.Add(Math.Abs(o - median));
        double spread = Median(deviations);
        // Taps scattered over more than this either way say little about the sound.
        if (spread > TooUneven) return null;
        double limit = Math.Max(0.015, 3 * spread);
        var kept = new List<double>(_offsets.Count);
        foreach (var o in _offsets)
            if (Math.Abs(o - median) <= limit) kept.Add(o);
        return kept.Count >= Enough ? Median(kept) : null;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
