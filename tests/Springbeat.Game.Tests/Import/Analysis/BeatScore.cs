namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>
/// How well found beats match known ones: each found beat may claim one known beat within the
/// tolerance; precision is the share of found beats that claimed one, recall the share of known
/// beats claimed, F their harmonic mean.
/// </summary>
internal static class BeatScore
{
    public static double FMeasure(IReadOnlyList<double> found, IReadOnlyList<double> known, double tolerance)
    {
        if (found.Count == 0 || known.Count == 0) return found.Count == known.Count ? 1 : 0;
        int matched = 0;
        int k = 0;
        // Both ascending and the tolerance under half a beat: a greedy sweep is the best matching.
        for (int i = 0; i < found.Count; i++)
        {
            while (k < known.Count && known[k] < found[i] - tolerance) k++;
            if (k < known.Count && Math.Abs(known[k] - found[i]) <= tolerance)
            {
                matched++;
                k++;
            }
        }
        double precision = matched / (double)found.Count;
        double recall = matched / (double)known.Count;
        return precision + recall > 0 ? 2 * precision * recall / (precision + recall) : 0;
    }

    /// <summary>The known beats at twice the tempo: every beat and the point halfway to the next.</summary>
    public static List<double> Doubled(IReadOnlyList<double> known)
    {
        var doubled = new List<double>();
        for (int i = 0; i < known.Count; i++)
        {
            doubled.Add(known[i]);
            if (i + 1 < known.Count && known[i + 1] - known[i] < 1.5 * Median(known)) doubled.Add((known[i] + known[i + 1]) / 2);
        }
        return doubled;
    }

    /// <summary>The known beats at half the tempo, starting on beat <paramref name="phase"/> (0 or 1).</summary>
    public static List<double> Halved(IReadOnlyList<double> known, int phase)
    {
        var halved = new List<double>();
        for (int i = phase; i < known.Count; i += 2) halved.Add(known[i]);
        return halved;
    }

    /// <summary>The best F over the known beats and their double and half tempo, as a player would
    /// accept them: hopping on every eighth or every other beat of a song still follows it.</summary>
    public static double FMeasureAllowingOctaves(IReadOnlyList<double> found, IReadOnlyList<double> known, double tolerance)
    {
        double best = FMeasure(found, known, tolerance);
        best = Math.Max(best, FMeasure(found, Doubled(known), tolerance));
        best = Math.Max(best, FMeasure(found, Halved(known, 0), tolerance));
        best = Math.Max(best, FMeasure(found, Halved(known, 1), tolerance));
        return best;
    }

    private static double Median(IReadOnlyList<double> known)
    {
        var gaps = new List<double>();
        for (int i = 1; i < known.Count; i++) gaps.Add(known[i] - known[i - 1]);
        gaps.Sort();
        return gaps.Count > 0 ? gaps[gaps.Count / 2] : 1;
    }
}
