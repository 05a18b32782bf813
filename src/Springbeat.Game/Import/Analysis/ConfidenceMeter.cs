namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// How far to trust the beats found, 0 to 1: how many of them the music clearly marks, how
/// periodic the onsets are at the tempo chosen, and how evenly the beats fall. Periodicity is what
/// tells music from noise or random hits (at most 0.1 there, 0.45 and up in every song tried);
/// evenness is what tells a steady beat from one that wanders.
/// </summary>
internal static class ConfidenceMeter
{
    /// <summary>A periodicity this high counts in full; the shipped songs lie between 0.45 and 0.8.</summary>
    private const double FullPeriodicity = 0.5;

    private const int FewestBeats = 8;

    public static double Measure(double[] clarity, bool[] keep, List<int> frames, TempoTracker tempo, TempoSummary summary)
    {
        int kept = 0, marked = 0;
        for (int i = 0; i < keep.Length; i++)
        {
            if (!keep[i]) continue;
            kept++;
            if (clarity[i] >= BeatMarking.ClarityThreshold) marked++;
        }
        if (kept < FewestBeats || summary.Bpm <= 0) return 0;

        // Periodicity over the windows where beats were kept.
        double periodicity = 0;
        int windows = 0;
        for (int j = 0; j < tempo.WindowCentres.Length; j++)
        {
            int nearest = frames.BinarySearch((int)tempo.WindowCentres[j]);
            if (nearest < 0) nearest = ~nearest;
            if (nearest >= frames.Count || !keep[nearest]) continue;
            periodicity += tempo.WindowPeriodicity[j];
            windows++;
        }
        periodicity = windows > 0 ? periodicity / windows : 0;

        // The square root of the marked share: a slow song hopped at double tempo leaves every other
        // beat unmarked, yet the beat is as steady as can be.
        double markedShare = marked / (double)kept;
        double confidence = Math.Sqrt(markedShare) * Math.Sqrt(Math.Clamp(periodicity / FullPeriodicity, 0, 1)) * summary.Evenness;
        return Math.Clamp(confidence, 0, 1);
    }
}
