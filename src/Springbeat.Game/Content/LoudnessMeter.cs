namespace Springbeat.Game.Content;

/// <summary>
/// Programme loudness of a stereo song: K-weighting (a high shelf for the head, a high-pass for the
/// lowest bass), mean power over 400 ms blocks every 100 ms, an absolute gate at silence and a
/// relative gate 10 dB under the mean. Returned as mean power; 10·log10(p) − 0.691 gives LUFS.
/// Coefficients come from <see cref="DetMath"/> so the result is the same everywhere.
/// </summary>
internal static class LoudnessMeter
{
    /// <summary>Mean power of -70 LUFS: quieter blocks are silence.</summary>
    private const double AbsoluteGate = 1.1724653045822963e-7;

    public static double MeanPower(float[] left, float[] right, int sampleRate)
    {
        var l = new ChannelPower(sampleRate);
        var r = new ChannelPower(sampleRate);
        Parallel.Invoke(
            () => { foreach (float x in left) l.Add(x); },
            () => { foreach (float x in right) r.Add(x); });
        return MeanPower(l, r);
    }

    /// <summary>The gated mean of two channels measured piece by piece.</summary>
    public static double MeanPower(ChannelPower left, ChannelPower right)
    {
        var l = left.Pieces;
        var r = right.Pieces;
        int quarters = Math.Min(l.Count, r.Count);
        var blocks = new double[Math.Max(0, quarters - 3)];
        for (int q = 0; q + 3 < quarters; q++)
            blocks[q] = (l[q] + l[q + 1] + l[q + 2] + l[q + 3] + r[q] + r[q + 1] + r[q + 2] + r[q + 3]) / 4.0;
        double sum = 0;
        int count = 0;
        foreach (var p in blocks)
            if (p > AbsoluteGate) { sum += p; count++; }
        if (count == 0) return 0;
        double relative = 0.1 * sum / count;
        sum = 0;
        count = 0;
        foreach (var p in blocks)
            if (p > AbsoluteGate && p > relative) { sum += p; count++; }
        return count == 0 ? 0 : sum / count;
    }

    public static Biquad HighShelf(int fs)
    {
        const double gainDb = 3.99984385397, q = 0.7071752369554193, fc = 1681.9744509555319;
        double a = DetMath.DbToGain(gainDb / 2);
        double w0 = DetMath.TwoPi * fc / fs;
        double cos = DetMath.Cos(w0), alpha = DetMath.Sin(w0) / (2 * q), sq = Math.Sqrt(a);
        return new Biquad(
            a * ((a + 1) + (a - 1) * cos + 2 * sq * alpha),
            -2 * a * ((a - 1) + (a + 1) * cos),
            a * ((a + 1) + (a - 1) * cos - 2 * sq * alpha),
            (a + 1) - (a - 1) * cos + 2 * sq * alpha,
            2 * ((a - 1) - (a + 1) * cos),
            (a + 1) - (a - 1) * cos - 2 * sq * alpha);
    }

    public static Biquad HighPass(int fs)
    {
        const double q = 0.5003270373253953, fc = 38.13547087613982;
        double w0 = DetMath.TwoPi * fc / fs;
        double cos = DetMath.Cos(w0), alpha = DetMath.Sin(w0) / (2 * q);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>A gentle high-pass that clears sub-sonic rumble and offset from the master.</summary>
    public static Biquad MasterHighPass(int fs, double cutoff)
    {
        double w0 = DetMath.TwoPi * cutoff / fs;
        double cos = DetMath.Cos(w0), alpha = DetMath.Sin(w0) / (2 * 0.7071067811865476);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }
}
