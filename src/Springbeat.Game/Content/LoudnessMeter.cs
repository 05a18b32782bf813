using NWaves.Filters.BiQuad;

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
        double[] l = null!, r = null!;
        Parallel.Invoke(
            () => l = BlockPowers(left, sampleRate),
            () => r = BlockPowers(right, sampleRate));
        int quarters = l.Length;
        var blocks = new List<double>(quarters);
        for (int q = 0; q + 3 < quarters; q++)
        {
            double p = (l[q] + l[q + 1] + l[q + 2] + l[q + 3] + r[q] + r[q + 1] + r[q + 2] + r[q + 3]) / 4.0;
            blocks.Add(p);
        }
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

    /// <summary>Mean square of the K-weighted signal in each 100 ms piece.</summary>
    private static double[] BlockPowers(float[] x, int sampleRate)
    {
        var shelf = HighShelf(sampleRate);
        var highPass = HighPass(sampleRate);
        int piece = sampleRate / 10;
        var powers = new double[x.Length / piece];
        for (int q = 0; q < powers.Length; q++)
        {
            double acc = 0;
            int from = q * piece;
            for (int n = 0; n < piece; n++)
            {
                float y = highPass.Process(shelf.Process(x[from + n]));
                acc += (double)y * y;
            }
            powers[q] = acc / piece;
        }
        return powers;
    }

    private static BiQuadFilter HighShelf(int fs)
    {
        const double gainDb = 3.99984385397, q = 0.7071752369554193, fc = 1681.9744509555319;
        double a = DetMath.DbToGain(gainDb / 2);
        double w0 = DetMath.TwoPi * fc / fs;
        double cos = DetMath.Cos(w0), alpha = DetMath.Sin(w0) / (2 * q), sq = Math.Sqrt(a);
        return Normalised(
            a * ((a + 1) + (a - 1) * cos + 2 * sq * alpha),
            -2 * a * ((a - 1) + (a + 1) * cos),
            a * ((a + 1) + (a - 1) * cos - 2 * sq * alpha),
            (a + 1) - (a - 1) * cos + 2 * sq * alpha,
            2 * ((a - 1) - (a + 1) * cos),
            (a + 1) - (a - 1) * cos - 2 * sq * alpha);
    }

    private static BiQuadFilter HighPass(int fs)
    {
        const double q = 0.5003270373253953, fc = 38.13547087613982;
        double w0 = DetMath.TwoPi * fc / fs;
        double cos = DetMath.Cos(w0), alpha = DetMath.Sin(w0) / (2 * q);
        return Normalised((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>NWaves takes the coefficients as they are, so they are divided by a0 here.</summary>
    private static BiQuadFilter Normalised(double b0, double b1, double b2, double a0, double a1, double a2)
        => new(b0 / a0, b1 / a0, b2 / a0, 1.0, a1 / a0, a2 / a0);

    /// <summary>A gentle high-pass that clears sub-sonic rumble and offset from the master.</summary>
    public static BiQuadFilter MasterHighPass(int fs, double cutoff)
    {
        double w0 = DetMath.TwoPi * cutoff / fs;
        double cos = DetMath.Cos(w0), alpha = DetMath.Sin(w0) / (2 * 0.7071067811865476);
        return Normalised((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }
}
