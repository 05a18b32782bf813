namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// The analysis once the samples are in: loudness and silence, the tempo path, beats by dynamic
/// programming over each stretch of sound, the beats the music does not mark dropped, then beat
/// strengths, strong off-beats, tempo changes, confidence and sections.
/// </summary>
internal static class BeatPipeline
{
    /// <summary>Below this (dBFS, smoothed over 0.4 s) the song is silent.</summary>
    private const double SilentDb = -65;

    /// <summary>So far under the song's loud level counts as silent too, for songs mastered quietly.</summary>
    private const double SilentBelowLoudDb = 50;

    private const double LoudnessSmoothingSeconds = 0.4;

    /// <summary>Silences shorter than this are rests inside the music: the beat runs on through them.</summary>
    private const double LongestRestSeconds = 1.5;

    public static BeatAnalysis Run(FeatureCurves curves, double duration, CancellationToken cancellationToken, Action<double> progress)
    {
        int n = curves.Count;
        double fps = curves.FramesPerSecond;
        var loudness = SmoothedLoudness(curves, (int)Math.Round(LoudnessSmoothingSeconds * fps));
        double loud = n > 0 ? CurveMath.Percentile(loudness, 0.95) : double.NegativeInfinity;
        if (n < 2 * fps || loud < SilentDb)
        {
            var kind = loud < SilentDb ? GapKind.Silent : GapKind.NoPulse;
            return new BeatAnalysis(duration, [], [], 0, [], 0, [new BeatGap(0, duration, kind)], [new MusicSection(0, duration, 0, false)]);
        }
        double silentDb = Math.Max(SilentDb, loud - SilentBelowLoudDb);
        var stretches = SoundingStretches(loudness, silentDb, (int)Math.Round(LongestRestSeconds * fps));
        var score = NormalisedOnset(curves.Onset, loudness, silentDb);
        progress(0.1);

        cancellationToken.ThrowIfCancellationRequested();
        var tempo = TempoTracker.Track(score, fps, cancellationToken);
        progress(0.4);

        var frames = new List<int>();
        var stretchOf = new List<int>();
        for (int s = 0; s < stretches.Count; s++)
        {
            var found = BeatTracker.Track(score, stretches[s].From, stretches[s].To, tempo, cancellationToken);
            frames.AddRange(found);
            for (int i = 0; i < found.Count; i++) stretchOf.Add(s);
        }
        progress(0.7);

        var (peak, clarity) = BeatMarking.Measure(score, curves.SustainedRise, frames, tempo);
        var (marked, solid) = BeatMarking.Marked(peak, clarity);
        var keep = BeatMarking.Keep(marked, solid, stretchOf);
        var keptPeaks = new List<double>();
        for (int i = 0; i < frames.Count; i++)
            if (keep[i]) keptPeaks.Add(peak[i]);
        double strongest = keptPeaks.Count > 0 ? CurveMath.Percentile(keptPeaks, 0.95) : 1;
        var beats = new Beat[keptPeaks.Count];
        for (int i = 0, b = 0; i < frames.Count; i++)
        {
            if (!keep[i]) continue;
            double time = Math.Max(0, curves.HitTime(CurveMath.RefinePeak(score, frames[i])));
            beats[b++] = new Beat(time, Math.Clamp(peak[i] / strongest, 0, 1));
        }
        cancellationToken.ThrowIfCancellationRequested();

        var gaps = GapFinder.Find(beats, tempo, loudness, loud, silentDb, duration);
        var offBeats = OffBeatFinder.Find(beats, gaps, curves, score, strongest);
        var summary = TempoSummary.Of(beats, gaps);
        double confidence = ConfidenceMeter.Measure(clarity, keep, frames, tempo, summary);
        progress(0.85);
        var sections = SectionFinder.Find(curves, score, frames, stretches, duration, cancellationToken);
        progress(1.0);
        return new BeatAnalysis(duration, beats, offBeats, summary.Bpm, summary.Points, confidence, gaps, sections);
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
}
