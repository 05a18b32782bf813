namespace Springbeat.Game.Content;

/// <summary>
/// The game's short sounds, made by our own oscillators and filters like the songs: each is a few
/// layers (a tone, a thump, a breath of noise) under their own decays, mono at the songs' rate.
/// Every sound is followed by silence (see <see cref="Tail"/>) that is never heard.
/// </summary>
public static class EffectSynth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Silence after each sound: the player stops a sound once its audible part is over, well
    /// before the clip ends, so a device that loops streams never plays its start again.
    /// </summary>
    public const double Tail = 0.3;

    /// <summary>A perfect landing: a bright bell of a fifth over the trampoline's thump.</summary>
    public static float[] PerfectLanding() => Render(0.34, (t, s) =>
        0.34f * Bell(ref s.A, 880.0, t, 0.16) + 0.18f * Bell(ref s.B, 1320.0, t, 0.11) + 0.1f * Bell(ref s.C, 2640.0, t, 0.05) + Thump(ref s.D, t));

    /// <summary>A good landing: a softer, lower note, filtered dull, over the same thump.</summary>
    public static float[] GoodLanding() => Render(0.26, (t, s) =>
        0.3f * s.Filter.Low(s.A.NextTriangle(523.25 / SampleRate)) * Decay(t, 0.1) * Attack(t) + Thump(ref s.D, t), cutoff: 1600);

    /// <summary>A star: three quick rising notes and a shimmer.</summary>
    public static float[] Star() => Render(0.36, (t, s) =>
        0.2f * Note(ref s.A, 1318.5, t, 0.0) + 0.2f * Note(ref s.B, 1661.2, t, 0.045) + 0.22f * Note(ref s.C, 1975.5, t, 0.09)
        + 0.03f * s.Noise.NextBipolar() * Decay(t, 0.05));

    /// <summary>A fall: a sliding drop with a rush of filtered noise.</summary>
    public static float[] Fall() => Render(0.7, (t, s) =>
    {
        double f = 620.0 * Math.Pow(0.12, t / 0.7);
        float tone = s.A.NextTriangle(f / SampleRate) * 0.32f * (float)Math.Exp(-t / 0.45) * Attack(t);
        float rush = s.Filter.Band(s.Noise.NextBipolar()) * 0.22f * (float)Math.Exp(-t / 0.25);
        return tone + rush;
    }, cutoff: 900);

    /// <summary>A button's click: a tick and a tiny tone.</summary>
    public static float[] Click() => Render(0.06, (t, s) =>
        0.22f * s.A.NextSine(1760.0 / SampleRate) * Decay(t, 0.012) + 0.12f * s.Noise.NextBipolar() * Decay(t, 0.002));

    /// <summary>How long the audible part of <paramref name="samples"/> lasts: the clip less its tail.</summary>
    public static double AudibleSeconds(float[] samples) => samples.Length / (double)SampleRate - Tail;

    private sealed class Voices
    {
        public Oscillator A, B, C, D;
        public Svf Filter;
        public SynthRandom Noise = new(0x5EED);
    }

    private static float[] Render(double seconds, Func<double, Voices, float> sample, double cutoff = 4000)
    {
        int sound = (int)(seconds * SampleRate);
        var samples = new float[sound + (int)(Tail * SampleRate)];
        var voices = new Voices();
        voices.Filter.Set(cutoff, 0.2, SampleRate);
        for (int i = 0; i < sound; i++)
        {
            double t = i / (double)SampleRate;
            // The last few milliseconds fade, so the sound ends without a click.
            float end = (float)Math.Clamp((seconds - t) / 0.006, 0.0, 1.0);
            samples[i] = Math.Clamp(sample(t, voices) * end, -1f, 1f);
        }
        return samples;
    }

    private static float Bell(ref Oscillator o, double freq, double t, double decay) => o.NextSine(freq / SampleRate) * Decay(t, decay) * Attack(t);

    /// <summary>A note that starts <paramref name="at"/> seconds in.</summary>
    private static float Note(ref Oscillator o, double freq, double t, double at)
    {
        if (t < at) return 0f;
        double u = t - at;
        return o.NextSine(freq / SampleRate) * Decay(u, 0.07) * Attack(u);
    }

    /// <summary>The trampoline: a low sine that drops in pitch.</summary>
    private static float Thump(ref Oscillator o, double t)
    {
        if (t > 0.12) return 0f;
        double f = 170.0 * Math.Pow(0.5, t / 0.06);
        return 0.3f * o.NextSine(f / SampleRate) * Decay(t, 0.035);
    }

    private static float Decay(double t, double seconds) => (float)Math.Exp(-t / seconds);

    /// <summary>A two-millisecond rise: no click at the start.</summary>
    private static float Attack(double t) => (float)Math.Min(1.0, t / 0.002);
}
