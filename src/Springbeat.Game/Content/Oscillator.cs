using System.Runtime.CompilerServices;

namespace Springbeat.Game.Content;

internal enum Waveform : byte { Saw, Square, Pulse, Triangle, Sine }

/// <summary>A band-limited oscillator: saw and square with polyBLEP corrections at their steps,
/// triangle (its harmonics fall fast enough to need none) and a table sine.</summary>
internal struct Oscillator
{
    public double Phase;

    public static Waveform Parse(string name) => name.ToLowerInvariant() switch
    {
        "saw" => Waveform.Saw,
        "square" => Waveform.Square,
        "pulse" => Waveform.Pulse,
        "triangle" => Waveform.Triangle,
        "sine" => Waveform.Sine,
        _ => throw new InvalidDataException($"unknown wave \"{name}\" (saw, square, pulse, triangle, sine)"),
    };

    // The next sample of each shape; inc is the frequency over the sample rate. One method a
    // shape, so that the sample loops, which know their shape, have no switch in them.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextSaw(double inc)
    {
        double t = Advance(inc);
        return (float)(2.0 * t - 1.0 - Blep(t, inc));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextSquare(double inc)
    {
        double t = Advance(inc);
        return (float)((t < 0.5 ? 1.0 : -1.0) + Blep(t, inc) - Blep(Frac(t + 0.5), inc));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextPulse(double inc)
    {
        double t = Advance(inc);
        return (float)((t < 0.25 ? 1.0 : -1.0) + Blep(t, inc) - Blep(Frac(t + 0.75), inc));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextTriangle(double inc)
    {
        double t = Advance(inc);
        return (float)(4.0 * Math.Abs(t - 0.5) - 1.0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextSine(double inc) => SineTable.Sin(Advance(inc));

    /// <summary>Returns the phase of this sample and moves on to the next.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private double Advance(double inc)
    {
        double t = Phase;
        Phase += inc;
        if (Phase >= 1.0) Phase -= 1.0;
        return t;
    }

    private static double Frac(double x) => x >= 1.0 ? x - 1.0 : x;

    /// <summary>The polyBLEP residual that rounds off a unit step at phase 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }
}
