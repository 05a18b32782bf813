/*
 * Finds song sections in one pass with no state kept between calls. Find averages six features
 * over each beat-long unit, puts them on one scale through Standardise, and scores each unit by
 * how far the units before it differ from those after. Peaks of that score join the stretch starts
 * in one sorted list of seconds, from which starts too close together are dropped. Describe then
 * turns the list into abutting sections, rates their loudness against the song's weighted median
 * and marks breakdowns.
 */
namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// Splits a song into sections from beat-long units: each unit's loudness, spectral balance and
/// onset density, standardised over the song; a section starts where the units of the two bars
/// before differ most from those of the two bars after (a novelty peak), and at every return of
/// sound after a silence. A breakdown is a section clearly quieter or sparser than a section
/// before it and one after it.
/// </summary>
internal static class SectionFinder
{
    /// <summary>
    /// Row width of the flat feature array: value k of unit u sits at u * Features + k, so this
    /// must match the number of values Find writes per unit.
    /// </summary>
    private const int Features = 6;

    /// <summary>Units compared on each side of a candidate start: two bars of four.</summary>
    private const int Reach = 8;

    /// <summary>
    /// Least units needed on both sides before novelty is measured, and also the radius within
    /// which a peak must be the highest.
    /// </summary>
    private const int ShortestReach = 4;

    /// <summary>Least novelty, in standard deviations of the features, for a section start.</summary>
    private const double NoveltyThreshold = 0.8;

    /// <summary>A breakdown is this many dB quieter than its neighbours, or …</summary>
    private const double BreakdownQuieterDb = 3;

    /// <summary>… has at most this share of their onset density.</summary>
    private const double BreakdownSparser = 0.6;

    /// <summary>
    /// Expects beat frames in strictly rising order, since each unit's sums are divided by its
    /// length, and a score with a value for every frame of the curves. With no units at all, the
    /// sections come from the stretch starts alone.
    /// </summary>
    public static MusicSection[] Find(FeatureCurves curves, float[] score, List<int> beatFrames, List<(int From, int To)> stretches,
        double duration, CancellationToken cancellationToken)
    {
        double fps = curves.FramesPerSecond;
        var onsetLow = curves.OnsetLow;
        var onsetHigh = curves.OnsetHigh;
        // Units: the gaps between neighbouring beats of one stretch.
        var unitFrom = new List<int>();
        var unitTo = new List<int>();
        var unitStretch = new List<int>();
        for (int i = 0; i + 1 < beatFrames.Count; i++)
        {
            int s = StretchOf(stretches, beatFrames[i]);
            // A gap that crosses from one stretch to another, or touches a beat outside them all,
            // would mix silence into the averages, so it makes no unit.
            if (s < 0 || StretchOf(stretches, beatFrames[i + 1]) != s) continue;
            unitFrom.Add(beatFrames[i]);
            unitTo.Add(beatFrames[i + 1]);
            unitStretch.Add(s);
        }
        int units = unitFrom.Count;
        var feature = new double[units * Features];
        for (int u = 0; u < units; u++)
        {
            double low = 0, mid = 0, high = 0, onset = 0, kick = 0, hats = 0;
            int a = unitFrom[u], b = unitTo[u];
            for (int f = a; f < b; f++)
            {
                low += curves.PowerLow[f];
                mid += curves.PowerMid[f];
                high += curves.PowerHigh[f];
                onset += score[f];
                kick += onsetLow[f];
                hats += onsetHigh[f];
            }
            // The small constant keeps the divisor above zero; a unit without power gets a share
            // of 0 dB for both low and high.
            double total = low + mid + high + 1e-12;
            int length = b - a;
            feature[u * Features] = Db(total / length);
            feature[u * Features + 1] = Db((low + 1e-12) / total);
            feature[u * Features + 2] = Db((high + 1e-12) / total);
            feature[u * Features + 3] = onset / length;
            feature[u * Features + 4] = kick / length;
            feature[u * Features + 5] = hats / length;
        }
        // Must come before the distances below: decibels and onset strengths have different
        // ranges, and the widest would otherwise decide alone.
        Standardise(feature, units);
        cancellationToken.ThrowIfCancellationRequested();

        var novelty = new double[units];
        for (int u = 0; u < units; u++)
        {
            int s = unitStretch[u];
            int first = u, last = u;
            while (first > 0 && unitStretch[first - 1] == s && u - first < Reach) first--;
            while (last + 1 < units && unitStretch[last + 1] == s && last + 1 - u < Reach) last++;
            // Both sides use the same number of units, u itself counting as after. In a stretch of
            // units 0 to 19, u = 5 compares 0–4 with 5–9, while u = 3 has only three before it and
            // keeps novelty 0.
            int reach = Math.Min(u - first, last + 1 - u);
            if (reach < ShortestReach) continue;
            double distance = 0;
            for (int k = 0; k < Features; k++)
            {
                double before = 0, after = 0;
                for (int v = u - reach; v < u; v++) before += feature[v * Features + k];
                for (int v = u; v < u + reach; v++) after += feature[v * Features + k];
                double d = (after - before) / reach;
                distance += d * d;
            }
            // Twice the root mean square difference over the features: a shift of 0.5 deviations
            // in all six gives 1.0, whereas one feature moving alone needs about 0.98 to reach the
            // threshold.
            novelty[u] = Math.Sqrt(distance / Features) * 2;
        }

        var starts = new List<double> { 0 };
        for (int s = 0; s < stretches.Count; s++)
        {
            double t = stretches[s].From / fps;
            if (t > 0.5) starts.Add(t);
        }
        // Strongest first, each start keeping the next one at least two bars away.
        var order = new List<int>();
        for (int u = 0; u < units; u++)
            if (novelty[u] >= NoveltyThreshold && IsPeak(novelty, u, ShortestReach)) order.Add(u);
        order.Sort((x, y) => novelty[y].CompareTo(novelty[x]));
        var chosen = new List<int>();
        // Only chosen starts block others. With peaks at 20, 27 and 33 in falling strength, 27 is
        // dropped for being 7 from 20, and 33 stays.
        foreach (int u in order)
        {
            bool clear = true;
            foreach (int c in chosen)
                if (Math.Abs(c - u) < Reach) clear = false;
            if (clear) chosen.Add(u);
        }
        foreach (int u in chosen) starts.Add(curves.HitTime(unitFrom[u]));
        starts.Sort();
        // Walks backwards so removal doesn't shift entries still to be visited. The later of a
        // close pair goes, so the first entry always stays; 0, 0.6 and 1.2 shrink to 0 alone, as
        // 1.2 is compared with 0.6 before that goes.
        for (int i = starts.Count - 1; i > 0; i--)
            if (starts[i] - starts[i - 1] < 1.0) starts.RemoveAt(i);

        return Describe(curves, score, starts, duration);
    }

    private static MusicSection[] Describe(FeatureCurves curves, float[] score, List<double> starts, double duration)
    {
        double fps = curves.FramesPerSecond;
        int count = starts.Count;
        var loudness = new double[count];
        var density = new double[count];
        var silent = new bool[count];
        var seconds = new double[count];
        for (int i = 0; i < count; i++)
        {
            double end = i + 1 < count ? starts[i + 1] : duration;
            // Needs at least one frame in the curves. The lower bound a + 1 gives even the
            // shortest section one frame, so the averages never divide by zero.
            int a = Math.Clamp((int)(starts[i] * fps), 0, curves.Count - 1), b = Math.Clamp((int)(end * fps), a + 1, curves.Count);
            double power = 0, onset = 0;
            int sounding = 0;
            for (int f = a; f < b; f++)
            {
                power += curves.Power(f);
                onset += score[f];
                if (score[f] > 0) sounding++;
            }
            loudness[i] = Db(power / (b - a));
            density[i] = onset / (b - a);
            // Silent when under a quarter of the frames have a positive score: 24 of 100 is
            // silent, 25 is not.
            silent[i] = sounding * 4 < b - a;
            seconds[i] = end - starts[i];
        }
        // Weighted by seconds, so a handful of short sections can't pull the reference away from
        // the level that fills most of the song.
        double reference = WeightedMedian(loudness, seconds);
        var sections = new List<MusicSection>(count);
        for (int i = 0; i < count; i++)
        {
            // The first and last sections can't be breakdowns, having no section on one side.
            bool breakdown = !silent[i] && QuieterThanAny(i, -1) && QuieterThanAny(i, +1);
            double end = i + 1 < count ? starts[i + 1] : duration;
            // A break the novelty cut in two is one breakdown.
            if (breakdown && sections.Count > 0 && sections[^1].IsBreakdown)
            {
                var previous = sections[^1];
                double a = previous.End - previous.Start, b = end - starts[i];
                // Averages power, not decibels, by length: 10 s at −6 dB and 10 s at −10 dB give
                // about −7.6 dB. The previous loudness is already relative to the reference, so
                // the new one is made so first.
                double level = Db((Math.Pow(10, previous.Loudness / 10) * a + Math.Pow(10, (loudness[i] - reference) / 10) * b) / (a + b));
                sections[^1] = previous with { End = end, Loudness = level };
                continue;
            }
            sections.Add(new MusicSection(starts[i], end, loudness[i] - reference, breakdown));
        }
        return sections.ToArray();

        // Searches all the way to the song's end in one direction, skipping silent sections, and
        // either test is enough.
        bool QuieterThanAny(int i, int direction)
        {
            for (int k = i + direction; k >= 0 && k < count; k += direction)
            {
                if (silent[k]) continue;
                if (loudness[k] - loudness[i] >= BreakdownQuieterDb || density[i] <= BreakdownSparser * density[k]) return true;
            }
            return false;
        }
    }

    private static int StretchOf(List<(int From, int To)> stretches, int frame)
    {
        for (int s = 0; s < stretches.Count; s++)
            if (frame >= stretches[s].From && frame < stretches[s].To) return s;
        return -1;
    }

    /// <summary>
    /// Equal values go to the earliest, so a plateau yields one peak: in 1, 2, 2, 1 only the first
    /// 2 counts.
    /// </summary>
    private static bool IsPeak(double[] values, int at, int reach)
    {
        for (int v = Math.Max(0, at - reach); v <= Math.Min(values.Length - 1, at + reach); v++)
            if (values[v] > values[at] || (values[v] == values[at] && v < at)) return false;
        return true;
    }

    private static void Standardise(double[] feature, int units)
    {
        if (units == 0) return;
        for (int k = 0; k < Features; k++)
        {
            double sum = 0, squares = 0;
            for (int u = 0; u < units; u++)
            {
                double x = feature[u * Features + k];
                sum += x;
                squares += x * x;
            }
            double mean = sum / units;
            // Rounding can push the variance of a constant feature just below zero, whose root
            // would be NaN.
            double spread = Math.Sqrt(Math.Max(0, squares / units - mean * mean));
            // A feature that hardly varies becomes 0 throughout and adds nothing to the novelty,
            // instead of magnifying rounding noise.
            for (int u = 0; u < units; u++) feature[u * Features + k] = spread > 1e-9 ? (feature[u * Features + k] - mean) / spread : 0;
        }
    }

    /// <summary>
    /// Walks the values upwards until half the weight is covered: −20, −10 and −8 weighing 30, 100
    /// and 70 give −10, as 130 passes 100.
    /// </summary>
    private static double WeightedMedian(double[] values, double[] weights)
    {
        var order = new int[values.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => values[a].CompareTo(values[b]));
        double total = 0;
        foreach (double w in weights) total += w;
        double run = 0;
        foreach (int i in order)
        {
            run += weights[i];
            if (run >= total / 2) return values[i];
        }
        return values.Length > 0 ? values[order[^1]] : 0;
    }

    /// <summary>
    /// The added constant turns zero power into −120 dB rather than minus infinity, which would
    /// spoil later sums and differences.
    /// </summary>
    private static double Db(double power) => 10 * Math.Log10(power + 1e-12);
}
