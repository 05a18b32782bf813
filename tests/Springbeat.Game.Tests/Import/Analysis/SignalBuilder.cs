namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>
/// A small drum machine and synthesiser for test songs with known beats: kicks, snares, hats,
/// clicks, bass and chord notes, pads and noise, mixed into a mono buffer at 44.1 kHz and handed
/// out as interleaved stereo. Seeded, so every run hears the same song.
/// </summary>
internal sealed class SignalBuilder
{
    public const int SampleRate = 44100;

    private readonly float[] _mono;
    private readonly Random _random;

    public SignalBuilder(double seconds, int seed = 1)
    {
        _mono = new float[(int)(seconds * SampleRate)];
        _random = new Random(seed);
    }

    public double Seconds => _mono.Length / (double)SampleRate;

    public void Kick(double time, double gain = 0.8)
    {
        // A sine falling from 150 Hz to 50 Hz in a few tens of milliseconds, with a short decay.
        double phase = 0;
        Each(time, 0.35, (t, _) =>
        {
            double freq = 50 + 100 * Math.Exp(-t / 0.02);
            phase += 2 * Math.PI * freq / SampleRate;
            return gain * Math.Sin(phase) * Math.Exp(-t / 0.12);
        });
    }

    public void Snare(double time, double gain = 0.5)
    {
        Each(time, 0.22, (t, noise) => gain * (0.7 * noise * Math.Exp(-t / 0.05) + 0.4 * Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t / 0.04)));
    }

    public void Hat(double time, double gain = 0.15)
    {
        // The difference of white noise leans it towards the top of the spectrum.
        double last = 0;
        Each(time, 0.06, (t, noise) =>
        {
            double bright = noise - last;
            last = noise;
            return gain * 0.5 * bright * Math.Exp(-t / 0.015);
        });
    }

    public void Click(double time, double freq = 2000, double gain = 0.5)
    {
        Each(time, 0.03, (t, _) => gain * Math.Sin(2 * Math.PI * freq * t) * Math.Exp(-t / 0.005));
    }

    /// <summary>A plucked saw note (bass or lead): sharp attack, decay towards a low sustain.</summary>
    public void Note(double time, double seconds, double freq, double gain = 0.25)
    {
        double state = 0;
        Each(time, seconds + 0.05, (t, _) =>
        {
            double saw = 2 * (t * freq - Math.Floor(t * freq + 0.5));
            // A one-pole low-pass keeps the saw round.
            state += 0.15 * (saw - state);
            double envelope = Math.Min(1, t / 0.004) * (0.35 + 0.65 * Math.Exp(-t / 0.12)) * (t > seconds ? Math.Exp(-(t - seconds) / 0.01) : 1);
            return gain * state * envelope;
        });
    }

    /// <summary>A held chord of sines that swells in over <paramref name="attack"/> seconds: no onset to speak of.</summary>
    public void Pad(double time, double seconds, double[] freqs, double gain = 0.1, double attack = 0.8)
    {
        Each(time, seconds, (t, _) =>
        {
            double sum = 0;
            foreach (double f in freqs) sum += Math.Sin(2 * Math.PI * f * t);
            double envelope = Math.Min(1, t / attack) * Math.Min(1, (seconds - t) / 0.3);
            return gain * envelope * sum / freqs.Length;
        });
    }

    /// <summary>A held chord of two slightly detuned saws per note through a gentle low-pass, as a
    /// synthesiser pad sounds: slow beating, no onsets.</summary>
    public void Drone(double time, double seconds, double[] freqs, double gain = 0.1, double detuneCents = 8)
    {
        double state = 0;
        double ratio = Math.Pow(2, detuneCents / 1200);
        Each(time, seconds, (t, _) =>
        {
            double sum = 0;
            foreach (double f in freqs)
            {
                sum += 2 * (t * f - Math.Floor(t * f + 0.5));
                sum += 2 * (t * f * ratio - Math.Floor(t * f * ratio + 0.5));
            }
            state += 0.08 * (sum / (2 * freqs.Length) - state);
            double envelope = Math.Min(1, t / 1.0) * Math.Min(1, (seconds - t) / 0.5);
            return gain * envelope * state * 4;
        });
    }

    public void Noise(double time, double seconds, double gain)
    {
        Each(time, seconds, (_, noise) => gain * noise);
    }

    private void Each(double time, double seconds, Func<double, double, double> sample)
    {
        int start = (int)Math.Round(time * SampleRate);
        int length = (int)(seconds * SampleRate);
        for (int i = 0; i < length; i++)
        {
            int at = start + i;
            if (at < 0) continue;
            if (at >= _mono.Length) break;
            double noise = _random.NextDouble() * 2 - 1;
            _mono[at] += (float)sample(i / (double)SampleRate, noise);
        }
    }

    /// <summary>The song as interleaved stereo, the right channel a touch quieter.</summary>
    public float[] Stereo()
    {
        var stereo = new float[_mono.Length * 2];
        for (int i = 0; i < _mono.Length; i++)
        {
            stereo[2 * i] = _mono[i];
            stereo[2 * i + 1] = 0.9f * _mono[i];
        }
        return stereo;
    }
}
