using Springbeat.Engine;

namespace Springbeat.Game.Calibration;

/// <summary>
/// The calibration's steady click track, made by our own synthesis: a short bright blip on every
/// beat (the first of each bar higher), mono, with nothing else in it, so each click's onset is
/// exact to the sample.
/// </summary>
public static class ClickTrack
{
    public const int SampleRate = 44100;
    public const double BeatSeconds = 0.6; // 100 beats a minute: easy to tap along to
    public const int Beats = 64;

    /// <summary>Song time of click <paramref name="index"/> (the first comes one beat in).</summary>
    public static double ClickTime(int index) => (index + 1) * BeatSeconds;

    public static double LengthSeconds => ClickTime(Beats - 1) + 1.0;

    /// <summary>The click nearest to song time <paramref name="songTime"/> and how far from it that time is (seconds, positive: after).</summary>
    public static (int Index, double Offset) Nearest(double songTime)
    {
        int index = (int)Math.Round(songTime / BeatSeconds) - 1;
        index = Math.Clamp(index, 0, Beats - 1);
        return (index, songTime - ClickTime(index));
    }

    public static AudioClip Create()
    {
        int frames = (int)(LengthSeconds * SampleRate);
        var samples = new float[frames];
        int blip = (int)(0.04 * SampleRate);
        for (int k = 0; k < Beats; k++)
        {
            int start = (int)Math.Round(ClickTime(k) * SampleRate);
            double freq = k % 4 == 0 ? 2000.0 : 1400.0;
            for (int i = 0; i < blip && start + i < frames; i++)
            {
                double t = i / (double)SampleRate;
                double envelope = Math.Exp(-t / 0.008);
                samples[start + i] = (float)(0.6 * envelope * Math.Sin(2 * Math.PI * freq * t));
            }
        }
        return AudioClip.FromSamples("clicks", samples, 1, SampleRate);
    }
}
