namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// Which of the chained beats the music marks, and which to keep: the dynamic programme places a
/// beat every period through quiet intros, held chords and noise alike, and only the music can
/// say where a beat is really heard.
/// </summary>
internal static class BeatMarking
{
    /// <summary>A beat is marked when its onset peak stands this many times over the mean onset of
    /// the beat around it. Drum hits stand 5 to 30 times over; noise and held sounds 1.5 to 2.5.</summary>
    public const double ClarityThreshold = 3;

    /// <summary>…and reaches this share of the song's typical marked beat, so faint ticks in a quiet
    /// intro mark nothing.</summary>
    private const double FaintShare = 0.1;

    /// <summary>A beat is heard only where the sound truly rises: the band levels stand, summed,
    /// this far (in natural-log magnitude, about 1.3 dB) over where they were a frame before. Held
    /// tones whose partials flicker against the analysis hop rise 0.08 at most; clicks and drums
    /// 0.6 and more.</summary>
    public const double MinimumRise = 0.15;

    /// <summary>Frames before and after a beat's onset peak searched for its rise: the level climbs
    /// for as long as the hit is entering the frame, a frame's length (eight hops) at most.</summary>
    private const int RiseBefore = 2;
    private const int RiseAfter = 8;

    /// <summary>The beats run from a solid beat to a solid beat: one reaching this share of the
    /// typical. Soft notes inside a break count; a faint swell of a chord ringing out after the
    /// last hit does not carry the beat on into it.</summary>
    private const double SolidShare = 0.3;

    /// <summary>Inside a stretch of sound, this many unmarked beats in a row make a gap; shorter runs
    /// are syncopations and breaks the beat runs through.</summary>
    private const int LongestUnmarkedRun = 8;

    /// <summary>Fewer beats than a bar in a row are no beat: a lone thump in noise, the start of a chord.</summary>
    private const int ShortestRun = 4;

    /// <summary>Each beat's onset peak (within two frames) and its clarity: the peak over the mean
    /// onset of the beat period around it, or none where the sound does not rise
    /// (<see cref="MinimumRise"/>): a steady tone's flicker can be as regular as a beat.</summary>
    public static (double[] Peak, double[] Clarity) Measure(float[] score, ReadOnlySpan<float> sustainedRise, List<int> frames, TempoTracker tempo)
    {
        int count = frames.Count;
        var peak = new double[count];
        var clarity = new double[count];
        for (int i = 0; i < count; i++)
        {
            peak[i] = CurveMath.PeakNear(score, frames[i], 2);
            int half = (int)Math.Round(tempo.PeriodAt(frames[i]) / 2);
            clarity[i] = peak[i] / (CurveMath.Mean(score, frames[i] - half, frames[i] + half) + 0.02);
            if (!Rises(sustainedRise, frames[i])) clarity[i] = 0;
        }
        return (peak, clarity);
    }

    private static bool Rises(ReadOnlySpan<float> sustainedRise, int frame)
    {
        int to = Math.Min(sustainedRise.Length - 1, frame + RiseAfter);
        for (int k = Math.Max(0, frame - RiseBefore); k <= to; k++)
            if (sustainedRise[k] >= MinimumRise) return true;
        return false;
    }

    /// <summary>Which beats the music marks, and which of those solidly.</summary>
    public static (bool[] Marked, bool[] Solid) Marked(double[] peak, double[] clarity)
    {
        var clear = new List<double>();
        for (int i = 0; i < peak.Length; i++)
            if (clarity[i] >= ClarityThreshold) clear.Add(peak[i]);
        double typical = CurveMath.Median(clear);
        var marked = new bool[peak.Length];
        var solid = new bool[peak.Length];
        for (int i = 0; i < peak.Length; i++)
        {
            marked[i] = clarity[i] >= ClarityThreshold && peak[i] >= FaintShare * typical;
            solid[i] = marked[i] && peak[i] >= SolidShare * typical;
        }
        return (marked, solid);
    }

    /// <summary>Which beats to keep: in each stretch of sound, from the first solid beat to the last,
    /// except runs of <see cref="LongestUnmarkedRun"/> or more unmarked beats, and what is left in
    /// runs of fewer than <see cref="ShortestRun"/>.</summary>
    public static bool[] Keep(bool[] marked, bool[] solid, List<int> stretchOf)
    {
        int count = marked.Length;
        var keep = new bool[count];
        int i = 0;
        while (i < count)
        {
            int end = i;
            while (end < count && stretchOf[end] == stretchOf[i]) end++;
            KeepWithin(marked, solid, keep, i, end);
            DropShortRuns(keep, i, end);
            i = end;
        }
        return keep;
    }

    private static void KeepWithin(bool[] marked, bool[] solid, bool[] keep, int from, int to)
    {
        int first = from;
        while (first < to && !solid[first]) first++;
        int last = to - 1;
        while (last >= first && !solid[last]) last--;
        for (int k = first; k <= last; k++)
        {
            if (marked[k])
            {
                keep[k] = true;
                continue;
            }
            int runEnd = k;
            while (runEnd <= last && !marked[runEnd]) runEnd++;
            bool bridge = runEnd - k < LongestUnmarkedRun;
            for (int r = k; r < runEnd; r++) keep[r] = bridge;
            k = runEnd - 1;
        }
    }

    private static void DropShortRuns(bool[] keep, int from, int to)
    {
        int k = from;
        while (k < to)
        {
            if (!keep[k])
            {
                k++;
                continue;
            }
            int runEnd = k;
            while (runEnd < to && keep[runEnd]) runEnd++;
            if (runEnd - k < ShortestRun)
                for (int r = k; r < runEnd; r++) keep[r] = false;
            k = runEnd;
        }
    }
}
