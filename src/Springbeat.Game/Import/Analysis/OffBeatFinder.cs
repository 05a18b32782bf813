namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// The strong off-beats: between two neighbouring beats, the clearest onset in the middle third of
/// the gap (swing puts it late), judged without the high bands so that hats ticking on every half
/// beat do not count. It is strong when it is a real peak, nearly as strong as the beats on either
/// side, and stands out from the song's usual off-beats around it: a bass or open hat on every
/// "and" is the groove, not an accent to hop on.
/// </summary>
internal static class OffBeatFinder
{
    /// <summary>An off-beat's hit must reach this share of the weaker beat beside it …</summary>
    private const double ShareOfBeats = 0.8;

    /// <summary>… and stand this many times over the median off-beat of the beats around it.</summary>
    private const double Accent = 1.2;

    private const int Reach = 8;

    /// <param name="strongest">The onset peak that counts as strength 1 for the beats.</param>
    public static Beat[] Find(Beat[] beats, BeatGap[] gaps, FeatureCurves curves, float[] score, double strongest)
    {
        var body = BodyOnset(curves, score);
        double fps = curves.FramesPerSecond;
        int pairs = Math.Max(0, beats.Length - 1);
        var frame = new int[pairs];
        var value = new double[pairs];
        var around = new double[pairs];
        for (int i = 0; i < pairs; i++)
        {
            frame[i] = -1;
            double a = beats[i].Time, b = beats[i + 1].Time;
            if (GapFinder.Overlaps(gaps, a, b)) continue;
            double fa = curves.FrameOfHit(a), fb = curves.FrameOfHit(b);
            double third = (fb - fa) / 6;
            double middle = (fa + fb) / 2;
            int from = (int)Math.Ceiling(middle - third), to = (int)Math.Floor(middle + third);
            int best = -1;
            for (int f = Math.Max(1, from); f <= Math.Min(body.Length - 2, to); f++)
                if (best < 0 || body[f] > body[best]) best = f;
            if (best < 0) continue;
            value[i] = body[best];
            around[i] = Math.Min(CurveMath.PeakNear(body, (int)Math.Round(fa), 2), CurveMath.PeakNear(body, (int)Math.Round(fb), 2));
            bool peak = body[best] >= body[best - 1] && body[best] >= body[best + 1];
            if (peak && body[best] >= BeatMarking.ClarityThreshold * (CurveMath.Mean(body, (int)fa, (int)fb) + 0.02)) frame[i] = best;
        }

        var offBeats = new List<Beat>();
        var near = new List<double>(2 * Reach + 1);
        for (int i = 0; i < pairs; i++)
        {
            if (frame[i] < 0 || value[i] < ShareOfBeats * around[i]) continue;
            near.Clear();
            for (int k = Math.Max(0, i - Reach); k <= Math.Min(pairs - 1, i + Reach); k++) near.Add(value[k]);
            if (value[i] < Accent * CurveMath.Median(near)) continue;
            double time = curves.HitTime(CurveMath.RefinePeak(body, frame[i]));
            // On the beats' own scale, so a strong "and" can outweigh a weak beat beside it.
            double strength = Math.Clamp(CurveMath.PeakNear(score, frame[i], 2) / strongest, 0, 1);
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
}
