namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// The analysis after the samples are in: loudness and silence, the tempo path, beats by dynamic
/// programming over each stretch of sound, the beats the music does not mark dropped, then beat
/// strengths, strong off-beats, tempo changes, confidence and sections.
/// </summary>
internal static class BeatPipeline
{
    /// <summary>How much later the onset curve peaks than the hit that causes it. Negative: the
    /// rise is steepest as the hit enters the long frame, before the frame's centre reaches it.
    /// Measured on generated drums (5 ms) and clicks (8 ms).</summary>
    public const double OnsetLatencySeconds = -0.006;

    /// <summary>Below this (dBFS, smoothed over 0.4 s) the song is silent.</summary>
    private const double SilentDb = -65;

    /// <summary>So far under the song's loud level counts as silent too, for songs mastered quietly.</summary>
    private const double SilentBelowLoudDb = 50;

    /// <summary>This far under the loud level a stretch without beats is called quiet.</summary>
    private const double QuietBelowLoudDb = 20;

    /// <summary>Silences shorter than this are rests inside the music: the beat runs on through them.</summary>
    private const double LongestRestSeconds = 1.5;

    /// <summary>A beat is marked when its onset peak stands this many times over the mean onset of
    /// the beat around it. Drum hits stand 5 to 30 times over; noise and held sounds 1.5 to 2.5.</summary>
    private const double ClarityThreshold = 3;

    /// <summary>…and reaches this share of the song's typical marked beat, so faint ticks in a
    /// quiet intro mark nothing.</summary>
    private const double FaintShare = 0.1;

    /// <summary>Inside a stretch of sound, this many unmarked beats in a row make a gap; shorter runs
    /// are syncopations and breaks the beat runs through.</summary>
    private const int LongestUnmarkedRun = 8;

    /// <summary>Fewer beats than a bar in a row are no beat: a lone thump in noise, the start of a chord.</summary>
    private const int ShortestRun = 4;

    /// <summary>…and stands this many times over the median off-beat of the beats around it.</summary>
    private const double OffBeatAccent = 1.2;

    private const int OffBeatReach = 8;

    /// <summary>An off-beat is strong when its hit reaches this share of the beats around it …</summary>
    private const double OffBeatShare = 0.8;

    public static BeatAnalysis Run(FeatureCurves curves, double duration, CancellationToken cancellationToken, Action<double> progress)
    {
        int n = curves.Count;
        double fps = curves.FramesPerSecond;
        var loudness = SmoothedLoudness(curves, (int)Math.Round(0.4 * fps));
        double loud = n > 0 ? Percentile(loudness, 0.95) : double.NegativeInfinity;
        if (n < 2 * fps || loud < SilentDb)
        {
            var kind = loud < SilentDb ? GapKind.Silent : GapKind.NoPulse;
            return new BeatAnalysis(duration, [], [], 0, [], 0, [new BeatGap(0, duration, kind)], [new MusicSection(0, duration, 0, false)]);
        }
        double silentDb = Math.Max(SilentDb, loud - SilentBelowLoudDb);
        var segments = SoundingStretches(loudness, silentDb, (int)Math.Round(LongestRestSeconds * fps));

        var score = NormalisedOnset(curves.Onset, loudness, silentDb);
        progress(0.1);
        cancellationToken.ThrowIfCancellationRequested();
        var tempo = TempoTracker.Track(score, fps, cancellationToken);
        progress(0.4);

        var frames = new List<int>();
        var segmentOf = new List<int>();
        for (int s = 0; s < segments.Count; s++)
        {
            var found = BeatTracker.Track(score, segments[s].From, segments[s].To, tempo, cancellationToken);
            frames.AddRange(found);
            for (int i = 0; i < found.Count; i++) segmentOf.Add(s);
        }
        progress(0.7);

        int count = frames.Count;
        var peak = new double[count];
        var marked = new bool[count];
        for (int i = 0; i < count; i++) peak[i] = PeakNear(score, frames[i], 2);
        var clarity = new double[count];
        for (int i = 0; i < count; i++)
        {
            int half = (int)Math.Round(tempo.PeriodAt(frames[i]) / 2);
            clarity[i] = peak[i] / (Mean(score, frames[i] - half, frames[i] + half) + 0.02);
        }
        double typicalMarked = MedianWhere(peak, clarity, ClarityThreshold);
        for (int i = 0; i < count; i++) marked[i] = clarity[i] >= ClarityThreshold && peak[i] >= FaintShare * typicalMarked;
        var keep = KeepMarkedStretches(marked, segmentOf);
        cancellationToken.ThrowIfCancellationRequested();

        var beatFrames = new List<double>();
        var beatPeaks = new List<double>();
        var beatClarity = new List<double>();
        for (int i = 0; i < count; i++)
        {
            if (!keep[i]) continue;
            beatFrames.Add(Refine(score, frames[i]));
            beatPeaks.Add(peak[i]);
            beatClarity.Add(Math.Min(clarity[i], 20));
        }
        double strongest = beatPeaks.Count > 0 ? Percentile(beatPeaks.ToArray(), 0.95) : 1;
        var beats = new Beat[beatFrames.Count];
        for (int i = 0; i < beats.Length; i++)
            beats[i] = new Beat(Math.Max(0, beatFrames[i] / fps - OnsetLatencySeconds), Math.Clamp(beatPeaks[i] / strongest, 0, 1));

        var gaps = Gaps(beats, tempo, loudness, loud, silentDb, fps, duration);
        var offBeats = StrongOffBeats(beats, gaps, BodyOnset(curves, score), fps);
        var tempoCurve = TempoCurve(beats, gaps, out double bpm);
        double confidence = Confidence(beats.Length, beatClarity, tempo, keep, frames, beats, gaps, bpm);
        progress(0.85);
        var sections = SectionFinder.Find(curves, score, frames, segments, duration, cancellationToken);
        progress(1.0);
        return new BeatAnalysis(duration, beats, offBeats, bpm, tempoCurve, confidence, gaps, sections);
    }

    /// <summary>Power over all bands, averaged over <paramref name="width"/> frames, in dBFS (a full
    /// scale sine is −3 dB).</summary>
    private static float[] SmoothedLoudness(FeatureCurves curves, int width)
    {
        int n = curves.Count;
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + curves.Power(i);
        var db = new float[n];
        int half = Math.Max(1, width / 2);
        for (int i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - half), b = Math.Min(n, i + half + 1);
            double mean = (prefix[b] - prefix[a]) / (b - a);
            db[i] = (float)(10 * Math.Log10(mean + 1e-12));
        }
        return db;
    }

    /// <summary>Stretches of frames that are not silent, silences shorter than a rest bridged over.</summary>
    private static List<(int From, int To)> SoundingStretches(float[] loudness, double silentDb, int longestRest)
    {
        var stretches = new List<(int From, int To)>();
        int n = loudness.Length;
        int i = 0;
        while (i < n)
        {
            while (i < n && loudness[i] < silentDb) i++;
            if (i >= n) break;
            int from = i;
            int to = i;
            while (i < n)
            {
                if (loudness[i] >= silentDb)
                {
                    to = ++i;
                    continue;
                }
                int quietFrom = i;
                while (i < n && loudness[i] < silentDb) i++;
                if (i - quietFrom >= longestRest || i >= n) break;
            }
            stretches.Add((from, to));
        }
        return stretches;
    }

    /// <summary>The onset strength divided by its spread over the sounding frames, so a typical beat
    /// hit scores a few units whatever the recording's level or mix; silent frames score nothing.</summary>
    private static float[] NormalisedOnset(ReadOnlySpan<float> onset, float[] loudness, double silentDb)
    {
        double sum = 0, squares = 0;
        int counted = 0;
        for (int i = 0; i < onset.Length; i++)
        {
            if (loudness[i] < silentDb) continue;
            sum += onset[i];
            squares += onset[i] * (double)onset[i];
            counted++;
        }
        double mean = counted > 0 ? sum / counted : 0;
        double spread = counted > 1 ? Math.Sqrt(Math.Max(0, squares / counted - mean * mean)) : 0;
        float scale = spread > 1e-9 ? (float)(1 / spread) : 0;
        var score = new float[onset.Length];
        for (int i = 0; i < onset.Length; i++) score[i] = loudness[i] < silentDb ? 0 : onset[i] * scale;
        return score;
    }

    private static double PeakNear(float[] score, int frame, int reach)
    {
        double best = 0;
        for (int f = Math.Max(0, frame - reach); f <= Math.Min(score.Length - 1, frame + reach); f++) best = Math.Max(best, score[f]);
        return best;
    }

    private static double Mean(float[] score, int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(score.Length, to);
        if (to <= from) return 0;
        double sum = 0;
        for (int f = from; f < to; f++) sum += score[f];
        return sum / (to - from);
    }

    /// <summary>The beat's frame moved to the onset peak within two frames of it, to a fraction of a
    /// frame (a parabola through the peak and its neighbours).</summary>
    private static double Refine(float[] score, int frame)
    {
        int best = frame;
        for (int f = Math.Max(1, frame - 2); f <= Math.Min(score.Length - 2, frame + 2); f++)
            if (score[f] > score[best]) best = f;
        if (best < 1 || best > score.Length - 2) return best;
        double a = score[best - 1], b = score[best], c = score[best + 1];
        double denominator = a - 2 * b + c;
        if (denominator >= 0) return best;
        return best + Math.Clamp(0.5 * (a - c) / denominator, -0.5, 0.5);
    }

    /// <summary>Which beats to keep: in each stretch of sound, from the first marked beat to the last,
    /// except runs of <see cref="LongestUnmarkedRun"/> or more unmarked beats, and what is left in
    /// runs of fewer than <see cref="ShortestRun"/>.</summary>
    private static bool[] KeepMarkedStretches(bool[] marked, List<int> segmentOf)
    {
        int count = marked.Length;
        var keep = new bool[count];
        int i = 0;
        while (i < count)
        {
            int s = segmentOf[i];
            int end = i;
            while (end < count && segmentOf[end] == s) end++;
            int first = i;
            while (first < end && !marked[first]) first++;
            int last = end - 1;
            while (last >= first && !marked[last]) last--;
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
            for (int k = i; k < end;)
            {
                if (!keep[k])
                {
                    k++;
                    continue;
                }
                int runEnd = k;
                while (runEnd < end && keep[runEnd]) runEnd++;
                if (runEnd - k < ShortestRun)
                    for (int r = k; r < runEnd; r++) keep[r] = false;
                k = runEnd;
            }
            i = end;
        }
        return keep;
    }

    /// <summary>Every stretch without beats longer than two beat periods (or a second at the ends),
    /// named by what fills it.</summary>
    private static BeatGap[] Gaps(Beat[] beats, TempoTracker tempo, float[] loudness, double loud, double silentDb, double fps, double duration)
    {
        var gaps = new List<BeatGap>();
        if (beats.Length == 0)
        {
            gaps.Add(new BeatGap(0, duration, Kind(0, duration)));
            return gaps.ToArray();
        }
        if (beats[0].Time > 1.0) gaps.Add(new BeatGap(0, beats[0].Time, Kind(0, beats[0].Time)));
        for (int i = 1; i < beats.Length; i++)
        {
            double a = beats[i - 1].Time, b = beats[i].Time;
            double period = tempo.PeriodAt(a * fps) / fps;
            if (b - a > 2.2 * period) gaps.Add(new BeatGap(a, b, Kind(a, b)));
        }
        double lastBeat = beats[^1].Time;
        if (duration - lastBeat > 1.0) gaps.Add(new BeatGap(lastBeat, duration, Kind(lastBeat, duration)));
        return gaps.ToArray();

        GapKind Kind(double from, double to)
        {
            int a = Math.Clamp((int)(from * fps), 0, loudness.Length - 1), b = Math.Clamp((int)(to * fps), a + 1, loudness.Length);
            // The median, not the mean: the beats at either end spill their loudness into the gap.
            var levels = loudness.AsSpan(a, b - a).ToArray();
            Array.Sort(levels);
            double typical = levels[levels.Length / 2];
            if (typical < silentDb) return GapKind.Silent;
            return typical < loud - QuietBelowLoudDb ? GapKind.Quiet : GapKind.NoPulse;
        }
    }

    private static bool InGap(BeatGap[] gaps, double a, double b)
    {
        foreach (var gap in gaps)
            if (gap.Start < b && gap.End > a) return true;
        return false;
    }

    /// <summary>
    /// Between two neighbouring beats, the clearest onset in the middle third of the gap (swing
    /// puts it late), judged without the high bands so that hats ticking on every half beat do not
    /// count. It is strong when it is a real peak, nearly as strong as the beats on either side,
    /// and stands out from the song's usual off-beats around it: a bass or open hat on every "and"
    /// is the groove, not an accent to hop on.
    /// </summary>
    private static Beat[] StrongOffBeats(Beat[] beats, BeatGap[] gaps, float[] body, double fps)
    {
        int pairs = Math.Max(0, beats.Length - 1);
        var frame = new int[pairs];
        var value = new double[pairs];
        var around = new double[pairs];
        for (int i = 0; i < pairs; i++)
        {
            frame[i] = -1;
            double a = beats[i].Time, b = beats[i + 1].Time;
            if (InGap(gaps, a, b)) continue;
            double fa = (a + OnsetLatencySeconds) * fps, fb = (b + OnsetLatencySeconds) * fps;
            double third = (fb - fa) / 6;
            double middle = (fa + fb) / 2;
            int from = (int)Math.Ceiling(middle - third), to = (int)Math.Floor(middle + third);
            int best = -1;
            for (int f = Math.Max(1, from); f <= Math.Min(body.Length - 2, to); f++)
                if (best < 0 || body[f] > body[best]) best = f;
            if (best < 0) continue;
            value[i] = body[best];
            around[i] = Math.Min(PeakNear(body, (int)Math.Round(fa), 2), PeakNear(body, (int)Math.Round(fb), 2));
            bool peak = body[best] >= body[best - 1] && body[best] >= body[best + 1];
            if (peak && body[best] >= ClarityThreshold * (Mean(body, (int)fa, (int)fb) + 0.02)) frame[i] = best;
        }

        var offBeats = new List<Beat>();
        var near = new List<double>(2 * OffBeatReach + 1);
        for (int i = 0; i < pairs; i++)
        {
            if (frame[i] < 0 || value[i] < OffBeatShare * around[i]) continue;
            near.Clear();
            for (int k = Math.Max(0, i - OffBeatReach); k <= Math.Min(pairs - 1, i + OffBeatReach); k++) near.Add(value[k]);
            if (value[i] < OffBeatAccent * Median(near)) continue;
            double time = Refine(body, frame[i]) / fps - OnsetLatencySeconds;
            double strength = Math.Min(beats[i].Strength, beats[i + 1].Strength) * Math.Min(1, value[i] / Math.Max(around[i], 1e-9));
            offBeats.Add(new Beat(time, strength));
        }
        return offBeats.ToArray();
    }

    /// <summary>The onset strength without the bands above 2.5 kHz, on the same scale as the score.</summary>
    private static float[] BodyOnset(FeatureCurves curves, float[] score)
    {
        var onset = curves.Onset;
        var high = curves.OnsetHigh;
        var body = new float[score.Length];
        for (int i = 0; i < body.Length; i++) body[i] = onset[i] > 0 ? score[i] * (onset[i] - high[i]) / onset[i] : 0;
        return body;
    }

    /// <summary>The local tempo at each beat (median gap of the nine beats around it, never across a
    /// gap), a point wherever it moves 2 % from the last point for four beats running; and the main
    /// tempo, the mean of the gaps within 4 % of the median gap.</summary>
    private static TempoPoint[] TempoCurve(Beat[] beats, BeatGap[] gaps, out double bpm)
    {
        var intervals = new List<double>();
        var local = new double[beats.Length];
        for (int i = 0; i < beats.Length; i++)
        {
            var near = new List<double>(8);
            for (int k = Math.Max(1, i - 4); k <= Math.Min(beats.Length - 1, i + 4); k++)
                if (!InGap(gaps, beats[k - 1].Time, beats[k].Time)) near.Add(beats[k].Time - beats[k - 1].Time);
            local[i] = near.Count > 0 ? 60 / Median(near) : 0;
            if (i > 0 && !InGap(gaps, beats[i - 1].Time, beats[i].Time)) intervals.Add(beats[i].Time - beats[i - 1].Time);
        }
        bpm = 0;
        if (intervals.Count == 0) return [];
        double median = Median(intervals);
        double sum = 0;
        int counted = 0;
        foreach (double d in intervals)
        {
            if (Math.Abs(d / median - 1) > 0.04) continue;
            sum += d;
            counted++;
        }
        bpm = 60 / (sum / counted);

        var points = new List<TempoPoint>();
        for (int i = 0; i < beats.Length; i++)
        {
            if (local[i] <= 0) continue;
            if (points.Count == 0)
            {
                points.Add(new TempoPoint(beats[i].Time, local[i]));
                continue;
            }
            double last = points[^1].Bpm;
            int run = 0;
            while (i + run < beats.Length && run < 4 && local[i + run] > 0 && Math.Abs(local[i + run] / last - 1) > 0.02) run++;
            if (run == 4 || (run > 0 && i + run == beats.Length)) points.Add(new TempoPoint(beats[i].Time, local[i + Math.Min(run, 4) - 1]));
        }
        return points.ToArray();
    }

    /// <summary>
    /// How far to trust the beats, 0 to 1: the share of kept beats the music clearly marks, times
    /// how periodic the onsets are at the chosen tempo, times how evenly the beats fall; none at all
    /// when nothing was kept.
    /// </summary>
    private static double Confidence(int kept, List<double> clarity, TempoTracker tempo, bool[] keep, List<int> frames, Beat[] beats, BeatGap[] gaps, double bpm)
    {
        if (kept < 8 || bpm <= 0) return 0;
        int marked = 0;
        foreach (double c in clarity)
            if (c >= ClarityThreshold) marked++;
        double markedShare = marked / (double)kept;

        double periodicity = 0;
        int windows = 0;
        for (int j = 0; j < tempo.WindowCentres.Length; j++)
        {
            int centre = (int)tempo.WindowCentres[j];
            int nearest = frames.BinarySearch(centre);
            if (nearest < 0) nearest = ~nearest;
            if (nearest >= frames.Count || !keep[nearest]) continue;
            periodicity += tempo.WindowPeriodicity[j];
            windows++;
        }
        periodicity = windows > 0 ? periodicity / windows : 0;

        // Even: each gap within 5 % of the local period (the median of the gaps around it).
        int even = 0, intervals = 0;
        for (int i = 1; i < beats.Length; i++)
        {
            if (InGap(gaps, beats[i - 1].Time, beats[i].Time)) continue;
            intervals++;
            var near = new List<double>(8);
            for (int k = Math.Max(1, i - 4); k <= Math.Min(beats.Length - 1, i + 4); k++)
                if (!InGap(gaps, beats[k - 1].Time, beats[k].Time)) near.Add(beats[k].Time - beats[k - 1].Time);
            double period = Median(near);
            if (Math.Abs(beats[i].Time - beats[i - 1].Time - period) < 0.05 * period) even++;
        }
        double evenness = intervals > 0 ? even / (double)intervals : 0;
        return Math.Clamp(markedShare * Math.Sqrt(Math.Clamp(periodicity / 0.5, 0, 1)) * evenness, 0, 1);
    }

    private static double MedianWhere(double[] values, double[] gate, double threshold)
    {
        var chosen = new List<double>();
        for (int i = 0; i < values.Length; i++)
            if (gate[i] >= threshold) chosen.Add(values[i]);
        return chosen.Count > 0 ? Median(chosen) : 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int m = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[m] : 0.5 * (sorted[m - 1] + sorted[m]);
    }

    private static double Percentile(float[] values, double share)
    {
        var sorted = (float[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)(share * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    private static double Percentile(double[] values, double share)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)(share * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }
}
