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

    /// <summary>The next sample; <paramref name="inc"/> is the frequency over the sample rate.</summary>
    public float Next(Waveform wave, double inc)
    {
        double t = Phase;
        Phase += inc;
        if (Phase >= 1.0) Phase -= 1.0;
        switch (wave)
        {
            case Waveform.Saw:
                return (float)(2.0 * t - 1.0 - Blep(t, inc));
            case Waveform.Square:
                return (float)((t < 0.5 ? 1.0 : -1.0) + Blep(t, inc) - Blep(Frac(t + 0.5), inc));
            case Waveform.Pulse:
                return (float)((t < 0.25 ? 1.0 : -1.0) + Blep(t, inc) - Blep(Frac(t + 0.75), inc));
            case Waveform.Triangle:
                return (float)(4.0 * Math.Abs(t - 0.5) - 1.0);
            default:
                return SineTable.Sin(t);
        }
    }

    private static double Frac(double x) => x >= 1.0 ? x - 1.0 : x;

    /// <summary>The polyBLEP residual that rounds off a unit step at phase 0.</summary>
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
