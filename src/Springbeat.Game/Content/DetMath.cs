using System.Runtime.Intrinsics;

namespace Springbeat.Game.Content;

/// <summary>
/// Transcendental functions built from plain IEEE arithmetic only, so that a song renders to the
/// same samples on every machine (the platform's own sin/exp may differ in the last bit between
/// runtimes and processors).
/// </summary>
internal static class DetMath
{
    public const double Pi = 3.141592653589793;
    public const double TwoPi = 6.283185307179586;
    private const double HalfPi = 1.5707963267948966;
    private const double Log2E = 1.4426950408889634;

    /// <summary>Sine by range reduction and a Taylor series; error below 1e-15 on the reduced range.</summary>
    public static double Sin(double x)
    {
        // Reduce to [-pi, pi], then fold to [-pi/2, pi/2] where the series converges quickly.
        x -= TwoPi * Math.Round(x / TwoPi, MidpointRounding.ToEven);
        if (x > HalfPi) x = Pi - x;
        else if (x < -HalfPi) x = -Pi - x;
        double x2 = x * x;
        double term = x, sum = x;
        for (int n = 1; n <= 11; n++)
        {
            term *= -x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }

    public static double Cos(double x) => Sin(x + HalfPi);

    public static double Tan(double x) => Sin(x) / Cos(x);

    /// <summary><see cref="Sin(double)"/> of four values at once, step for step the same operations.</summary>
    public static Vector256<double> Sin(Vector256<double> x)
    {
        x = Reduce(x);
        var minusX2 = -(x * x);
        var term = x;
        var sum = x;
        for (int n = 1; n <= 11; n++)
        {
            term *= minusX2 / Vector256.Create((double)((2 * n) * (2 * n + 1)));
            sum += term;
        }
        return sum;
    }

    /// <summary><see cref="Tan(double)"/> of four values at once: the sine and the cosine series run
    /// side by side in one loop, each step for step as <see cref="Sin(double)"/> has it.</summary>
    public static Vector256<double> Tan(Vector256<double> x)
    {
        var s = Reduce(x);
        var c = Reduce(x + Vector256.Create(HalfPi));
        var minusS2 = -(s * s);
        var minusC2 = -(c * c);
        Vector256<double> termS = s, sumS = s, termC = c, sumC = c;
        for (int n = 1; n <= 11; n++)
        {
            var d = Vector256.Create((double)((2 * n) * (2 * n + 1)));
            termS *= minusS2 / d;
            termC *= minusC2 / d;
            sumS += termS;
            sumC += termC;
        }
        return sumS / sumC;
    }

    /// <summary>The range reduction of <see cref="Sin(double)"/>: to [-pi, pi], folded to [-pi/2, pi/2].</summary>
    private static Vector256<double> Reduce(Vector256<double> x)
    {
        var twoPi = Vector256.Create(TwoPi);
        var halfPi = Vector256.Create(HalfPi);
        var pi = Vector256.Create(Pi);
        // Vector rounding is to the nearest, halves to even, as Math.Round's ToEven.
        x -= twoPi * Vector256.Round(x / twoPi);
        var folded = Vector256.ConditionalSelect(Vector256.LessThan(x, -halfPi), -pi - x, x);
        return Vector256.ConditionalSelect(Vector256.GreaterThan(x, halfPi), pi - x, folded);
    }

    /// <summary>2 to the power x: integer part exactly by scaling, fraction by a series.</summary>
    public static double Exp2(double x)
    {
        if (x < -1000) return 0;
        double n = Math.Floor(x);
        double f = (x - n) * 0.6931471805599453; // in [0, ln 2)
        double term = 1, sum = 1;
        for (int k = 1; k <= 16; k++)
        {
            term *= f / k;
            sum += term;
        }
        return Math.ScaleB(sum, (int)n);
    }

    public static double Exp(double x) => Exp2(x * Log2E);

    /// <summary>Gain factor for a level in decibels.</summary>
    public static double DbToGain(double db) => Exp2(db * 0.16609640474436813);

    public static double MidiToHz(double midi) => 440.0 * Exp2((midi - 69.0) / 12.0);

    /// <summary>Per-sample multiplier that makes a level fall by 60 dB in <paramref name="seconds"/>.</summary>
    public static float DecayCoefficient(double seconds, int sampleRate)
    {
        if (seconds <= 0) return 0f;
        return (float)Exp(-6.907755278982137 / (seconds * sampleRate));
    }
}
