namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// Places beats by dynamic programming: the best chain of frames where the onset strength is high
/// and every gap is close to the local beat period, a gap of ratio r from the period costing
/// <see cref="Tightness"/> × (ln r)². The chain covers the whole stretch it is given, quiet parts
/// included; the caller drops the beats the music does not mark.
/// </summary>
internal static class BeatTracker
{
    /// <summary>How firmly beats keep to the period. A gap 10 % off the period costs about one
    /// typical onset, so a missing or extra hit does not pull the chain off the grid.</summary>
    public const double Tightness = 100;

    private const double ShortestGap = 0.6;
    private const double LongestGap = 1.6;

    /// <summary>Beat frames, ascending, over frames [from, to) of <paramref name="score"/> (the onset
    /// strength scaled so its typical beat is near 1).</summary>
    public static List<int> Track(ReadOnlySpan<float> score, int from, int to, TempoTracker tempo, CancellationToken cancellationToken)
    {
        int length = to - from;
        var beats = new List<int>();
        if (length <= 0) return beats;
        var total = new double[length];
        var previous = new int[length];
        int longest = (int)Math.Ceiling(LongestGap * 2 * tempo.WindowPeriods.Max()) + 2;
        var logGap = new double[longest + 1];
        for (int d = 1; d <= longest; d++) logGap[d] = Math.Log(d);

        for (int t = 0; t < length; t++)
        {
            if ((t & 4095) == 0) cancellationToken.ThrowIfCancellationRequested();
            double period = tempo.PeriodAt(from + t);
            double logPeriod = Math.Log(period);
            int nearest = Math.Max(1, (int)Math.Round(ShortestGap * period));
            int farthest = Math.Min(longest, (int)Math.Round(LongestGap * period));
            double best = double.NegativeInfinity;
            int bestFrom = -1;
            for (int d = nearest; d <= farthest && d <= t; d++)
            {
                double u = logGap[d] - logPeriod;
                double s = total[t - d] - Tightness * u * u;
                if (s > best)
                {
                    best = s;
                    bestFrom = t - d;
                }
            }
            // A chain may start anywhere in the first period; later it must continue one.
            if (bestFrom < 0 || (t < farthest && best < 0))
            {
                best = 0;
                bestFrom = -1;
            }
            total[t] = score[from + t] + best;
            previous[t] = bestFrom;
        }

        // The chain ends at its best frame within the last period.
        double lastPeriod = tempo.PeriodAt(to - 1);
        int end = Math.Max(0, length - (int)Math.Ceiling(lastPeriod));
        for (int t = end + 1; t < length; t++)
            if (total[t] > total[end]) end = t;
        for (int t = end; t >= 0; t = previous[t]) beats.Add(from + t);
        beats.Reverse();
        return beats;
    }
}
