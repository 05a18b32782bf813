namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// The tempo read back from the beats found: the local period at each beat (the median gap of the
/// nine beats around it, never across a gap), the main tempo (the mean of the gaps within 4 % of
/// the median gap, so a song that changes tempo reports the one it spends most beats in), the
/// points where it changes, and how evenly the beats fall.
/// </summary>
internal sealed class TempoSummary
{
    /// <summary>A new tempo point where the tempo moves this far from the last one …</summary>
    private const double ChangeShare = 0.015;

    /// <summary>… for this many beats running.</summary>
    private const int ChangeBeats = 4;

    private TempoSummary(double bpm, TempoPoint[] points, double evenness)
    {
        Bpm = bpm;
        Points = points;
        Evenness = evenness;
    }

    public double Bpm { get; }

    public TempoPoint[] Points { get; }

    /// <summary>Share of the gaps between beats within 5 % of the local period, 0 to 1.</summary>
    public double Evenness { get; }

    public static TempoSummary Of(Beat[] beats, BeatGap[] gaps)
    {
        int count = beats.Length;
        var joined = new bool[count];
        var intervals = new List<double>();
        for (int i = 1; i < count; i++)
        {
            joined[i] = !GapFinder.Overlaps(gaps, beats[i - 1].Time, beats[i].Time);
            if (joined[i]) intervals.Add(beats[i].Time - beats[i - 1].Time);
        }
        if (intervals.Count == 0) return new TempoSummary(0, [], 0);

        var local = new double[count];
        var near = new List<double>(8);
        int even = 0;
        for (int i = 0; i < count; i++)
        {
            near.Clear();
            for (int k = Math.Max(1, i - 4); k <= Math.Min(count - 1, i + 4); k++)
                if (joined[k]) near.Add(beats[k].Time - beats[k - 1].Time);
            local[i] = near.Count > 0 ? CurveMath.Median(near) : 0;
            if (i > 0 && joined[i] && Math.Abs(beats[i].Time - beats[i - 1].Time - local[i]) < 0.05 * local[i]) even++;
        }

        double median = CurveMath.Median(intervals);
        double sum = 0;
        int counted = 0;
        foreach (double d in intervals)
        {
            if (Math.Abs(d / median - 1) > 0.04) continue;
            sum += d;
            counted++;
        }
        double bpm = 60 / (sum / counted);
        return new TempoSummary(bpm, Changes(beats, local), even / (double)intervals.Count);
    }

    private static TempoPoint[] Changes(Beat[] beats, double[] localPeriod)
    {
        var points = new List<TempoPoint>();
        for (int i = 0; i < beats.Length; i++)
        {
            if (localPeriod[i] <= 0) continue;
            if (points.Count == 0)
            {
                points.Add(new TempoPoint(beats[i].Time, 60 / localPeriod[i]));
                continue;
            }
            double last = points[^1].Bpm;
            int run = 0;
            while (i + run < beats.Length && run < ChangeBeats && localPeriod[i + run] > 0
                   && Math.Abs(60 / localPeriod[i + run] / last - 1) > ChangeShare) run++;
            if (run == ChangeBeats || (run > 0 && i + run == beats.Length))
                points.Add(new TempoPoint(beats[i].Time, 60 / localPeriod[i + run - 1]));
        }
        return points.ToArray();
    }
}
