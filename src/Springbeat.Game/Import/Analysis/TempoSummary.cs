namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// The tempo read back from the beats found: the local period at each beat (the slope of a line
/// fitted through the times of the nine beats around it, never across a gap: a beat a few
/// milliseconds off moves it far less than it moves a single gap), the main tempo (the mean of the gaps within 4 % of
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
        int even = 0;
        for (int i = 0; i < count; i++)
        {
            local[i] = LocalPeriod(beats, joined, i);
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

    /// <summary>The least-squares slope of beat time against beat number over the beats within four
    /// of beat i that are joined to it without a gap; 0 for a beat alone.</summary>
    private static double LocalPeriod(Beat[] beats, bool[] joined, int i)
    {
        int first = i, last = i;
        while (first > 0 && i - first < 4 && joined[first]) first--;
        while (last + 1 < beats.Length && last + 1 - i <= 4 && joined[last + 1]) last++;
        int n = last - first + 1;
        if (n < 2) return 0;
        double meanIndex = (first + last) / 2.0, meanTime = 0;
        for (int k = first; k <= last; k++) meanTime += beats[k].Time;
        meanTime /= n;
        double covariance = 0, variance = 0;
        for (int k = first; k <= last; k++)
        {
            covariance += (k - meanIndex) * (beats[k].Time - meanTime);
            variance += (k - meanIndex) * (k - meanIndex);
        }
        return covariance / variance;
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
