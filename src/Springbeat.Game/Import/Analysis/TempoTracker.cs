using System.Numerics;

namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// Follows the tempo through a song: the autocorrelation of the onset strength over windows of
/// <see cref="WindowSeconds"/> every <see cref="StepSeconds"/>, each lag weighted by a broad prior
/// around 120 beats a minute and helped by the bar: a true beat period repeats at two, three or
/// four times its lag (half a bar or a bar), which a half period, a period of one and a half
/// beats or most syncopated figures do not. Then the best path of periods through the windows
/// (Viterbi), where a change of tempo costs in proportion to its size squared. Only periods that
/// give 70 to 180 hops a minute (with a small margin) are considered, which picks the playable
/// octave: a song at 60 is hopped at 120, one at 200 at 100.
/// </summary>
internal sealed class TempoTracker
{
    public const double MinBpm = 68;
    public const double MaxBpm = 185;
    public const double WindowSeconds = 8;
    public const double StepSeconds = 1;

    private const double PriorBpm = 120;
    private const double PriorOctaves = 1.0;

    /// <summary>Weight of the bar's repetition against the beat's own. Weak beats (the two chords of
    /// a waltz) make little of a beat's own correlation; the bar then decides.</summary>
    private const double BarWeight = 1.5;

    /// <summary>Cost of a tempo change of ln-ratio r: ChangeCost × r². A 30 % change costs about 0.35,
    /// the salience of half a good window.</summary>
    private const double ChangeCost = 5;

    private TempoTracker(double framesPerSecond, double[] windowPeriods, double[] windowPeriodicity, double[] windowCentres)
    {
        FramesPerSecond = framesPerSecond;
        WindowPeriods = windowPeriods;
        WindowPeriodicity = windowPeriodicity;
        WindowCentres = windowCentres;
    }

    public double FramesPerSecond { get; }

    /// <summary>The beat period chosen for each window, in frames (fractional).</summary>
    public double[] WindowPeriods { get; }

    /// <summary>How periodic each window is at its chosen period: the normalised autocorrelation at
    /// the beat and the bar, 0 (no pulse, or silence) to 1.</summary>
    public double[] WindowPeriodicity { get; }

    /// <summary>Centre frame of each window.</summary>
    public double[] WindowCentres { get; }

    /// <summary>The beat period at a frame, in frames, interpolated between window centres.</summary>
    public double PeriodAt(double frame)
    {
        var c = WindowCentres;
        if (frame <= c[0]) return WindowPeriods[0];
        if (frame >= c[^1]) return WindowPeriods[^1];
        double step = c.Length > 1 ? c[1] - c[0] : 1;
        int j = Math.Min(c.Length - 2, (int)((frame - c[0]) / step));
        double u = (frame - c[j]) / (c[j + 1] - c[j]);
        return WindowPeriods[j] + u * (WindowPeriods[j + 1] - WindowPeriods[j]);
    }

    public static TempoTracker Track(ReadOnlySpan<float> rawOnset, double framesPerSecond, CancellationToken cancellationToken)
    {
        ReadOnlySpan<float> onset = Smoothed(rawOnset);
        int minLag = (int)Math.Floor(60 * framesPerSecond / MaxBpm);
        int maxLag = (int)Math.Ceiling(60 * framesPerSecond / MinBpm);
        int lagCount = maxLag - minLag + 1;
        int window = (int)Math.Round(WindowSeconds * framesPerSecond);
        int step = Math.Max(1, (int)Math.Round(StepSeconds * framesPerSecond));
        int n = onset.Length;
        int windows = Math.Max(1, (n + step - 1) / step);

        var prior = new double[lagCount];
        for (int l = 0; l < lagCount; l++)
        {
            double bpm = 60 * framesPerSecond / (minLag + l);
            double octaves = Math.Log2(bpm / PriorBpm) / PriorOctaves;
            prior[l] = Math.Exp(-0.5 * octaves * octaves);
        }

        var salience = new double[windows * lagCount];
        var periodicityAt = new double[windows * lagCount];
        var centred = new float[Math.Min(window, n) + 1];
        var acf = new double[4 * maxLag + 2];
        var centres = new double[windows];
        for (int j = 0; j < windows; j++)
        {
            if ((j & 15) == 0) cancellationToken.ThrowIfCancellationRequested();
            int centre = j * step;
            centres[j] = centre;
            int from = Math.Max(0, centre - window / 2);
            int to = Math.Min(n, from + window);
            from = Math.Max(0, to - window);
            int length = to - from;
            if (length < 2 * minLag) continue;
            Autocorrelation(onset[from..to], centred, acf);
            if (acf[0] <= 0) continue;
            for (int l = 0; l < lagCount; l++)
            {
                int lag = minLag + l;
                double a = acf[lag] / acf[0];
                // Counted once, so a reading of two beats a bar (whose multiples are all bars) gains nothing.
                double bar = Math.Max(PeakNear(acf, 2 * lag, 1), Math.Max(PeakNear(acf, 3 * lag, 2), PeakNear(acf, 4 * lag, 2))) / acf[0];
                double periodic = Math.Max(0, a + BarWeight * bar) / (1 + BarWeight);
                periodicityAt[j * lagCount + l] = periodic;
                salience[j * lagCount + l] = prior[l] * periodic;
            }
        }

        int[] path = BestPath(salience, windows, lagCount, minLag);
        var periods = new double[windows];
        var periodicity = new double[windows];
        for (int j = 0; j < windows; j++)
        {
            int l = path[j];
            periods[j] = minLag + l + PeakOffset(salience, j * lagCount, l, lagCount);
            periodicity[j] = Math.Clamp(periodicityAt[j * lagCount + l], 0, 1);
        }
        return new TempoTracker(framesPerSecond, periods, periodicity, centres);
    }

    /// <summary>The largest value within <paramref name="reach"/> of a lag: a multiple of a whole
    /// lag may miss the true multiple of the period by a frame or two.</summary>
    private static double PeakNear(double[] acf, int lag, int reach)
    {
        double best = double.NegativeInfinity;
        for (int l = Math.Max(0, lag - reach); l <= Math.Min(acf.Length - 1, lag + reach); l++) best = Math.Max(best, acf[l]);
        return best;
    }

    /// <summary>The onset curve blurred over ±3 frames (a triangle), so the autocorrelation's peaks
    /// are a few frames wide and a fractional period does not fall between them.</summary>
    public static float[] Smoothed(ReadOnlySpan<float> onset)
    {
        const int reach = 3;
        var smoothed = new float[onset.Length];
        for (int i = 0; i < onset.Length; i++)
        {
            float sum = 0, weights = 0;
            for (int d = -reach; d <= reach; d++)
            {
                int k = i + d;
                if (k < 0 || k >= onset.Length) continue;
                float w = reach + 1 - Math.Abs(d);
                sum += w * onset[k];
                weights += w;
            }
            smoothed[i] = sum / weights;
        }
        return smoothed;
    }

    /// <summary>Autocorrelation of the window with its mean removed, at every lag <paramref name="acf"/> holds.</summary>
    private static void Autocorrelation(ReadOnlySpan<float> x, float[] centred, double[] acf)
    {
        double mean = 0;
        for (int i = 0; i < x.Length; i++) mean += x[i];
        mean /= x.Length;
        var c = centred.AsSpan(0, x.Length);
        for (int i = 0; i < x.Length; i++) c[i] = (float)(x[i] - mean);
        for (int lag = 0; lag < acf.Length; lag++)
        {
            if (lag >= c.Length)
            {
                acf[lag] = 0;
                continue;
            }
            acf[lag] = Dot(c[..^lag], c[lag..]);
        }
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        // Vector lanes keep the inner loop of the tempogram, its one costly part, fast.
        var sum = Vector<float>.Zero;
        int i = 0;
        int width = Vector<float>.Count;
        for (; i + width <= a.Length; i += width) sum += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        double total = Vector.Sum(sum);
        for (; i < a.Length; i++) total += a[i] * b[i];
        return total;
    }

    /// <summary>Where the salience peaks between lag l − 1 and l + 1 (a parabola through three points).</summary>
    private static double PeakOffset(double[] salience, int row, int l, int lagCount)
    {
        if (l <= 0 || l >= lagCount - 1) return 0;
        double a = salience[row + l - 1], b = salience[row + l], c = salience[row + l + 1];
        double denominator = a - 2 * b + c;
        if (denominator >= 0 || b < a || b < c) return 0;
        return Math.Clamp(0.5 * (a - c) / denominator, -0.5, 0.5);
    }

    private static int[] BestPath(double[] salience, int windows, int lagCount, int minLag)
    {
        var logLag = new double[lagCount];
        for (int l = 0; l < lagCount; l++) logLag[l] = Math.Log(minLag + l);
        var score = new double[lagCount];
        var next = new double[lagCount];
        var from = new int[windows * lagCount];
        for (int l = 0; l < lagCount; l++) score[l] = salience[l];
        for (int j = 1; j < windows; j++)
        {
            for (int l = 0; l < lagCount; l++)
            {
                double best = double.NegativeInfinity;
                int bestFrom = l;
                for (int k = 0; k < lagCount; k++)
                {
                    double d = logLag[l] - logLag[k];
                    double s = score[k] - ChangeCost * d * d;
                    if (s > best)
                    {
                        best = s;
                        bestFrom = k;
                    }
                }
                next[l] = best + salience[j * lagCount + l];
                from[j * lagCount + l] = bestFrom;
            }
            (score, next) = (next, score);
        }
        int end = 0;
        for (int l = 1; l < lagCount; l++)
            if (score[l] > score[end]) end = l;
        var path = new int[windows];
        path[windows - 1] = end;
        for (int j = windows - 1; j > 0; j--) path[j - 1] = from[j * lagCount + path[j]];
        return path;
    }
}
