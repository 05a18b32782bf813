using NWaves.Transforms;

namespace Springbeat.Game.Tests.Content;

/// <summary>
/// Finds note and drum onsets in rendered audio by spectral flux: short Hann-windowed spectra every
/// 32 samples, the rise in log magnitude against the spectrum a few frames earlier summed over all
/// bins, and the peaks of that curve that stand clearly above its local average.
/// </summary>
internal static class OnsetDetector
{
    private const int FrameSize = 256;
    private const int Hop = 32;
    private const int Lag = 4;

    /// <summary>Onset times in seconds, ascending.</summary>
    public static List<double> Detect(float[] interleaved, int sampleRate)
    {
        int frames = (interleaved.Length / 2 - FrameSize) / Hop;
        var window = new float[FrameSize];
        for (int i = 0; i < FrameSize; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FrameSize));
        var fft = new RealFft(FrameSize);
        int bins = FrameSize / 2 + 1;
        var spectra = new float[frames][];
        var frame = new float[FrameSize];
        for (int f = 0; f < frames; f++)
        {
            int start = f * Hop;
            for (int i = 0; i < FrameSize; i++)
            {
                int n = start + i;
                frame[i] = (interleaved[2 * n] + interleaved[2 * n + 1]) * 0.5f * window[i];
            }
            var mag = new float[bins];
            fft.MagnitudeSpectrum(frame, mag);
            for (int k = 0; k < bins; k++) mag[k] = MathF.Log(1 + 100 * mag[k]);
            spectra[f] = mag;
        }
        var flux = new double[frames];
        for (int f = Lag; f < frames; f++)
        {
            double sum = 0;
            for (int k = 1; k < bins; k++) sum += Math.Max(0, spectra[f][k] - spectra[f - Lag][k]);
            flux[f] = sum;
        }

        // A peak must be the largest within 10 ms and well above the mean of the surrounding 200 ms.
        int near = sampleRate / 100 / Hop, wide = sampleRate / 5 / Hop;
        var prefix = new double[frames + 1];
        for (int f = 0; f < frames; f++) prefix[f + 1] = prefix[f] + flux[f];
        var onsets = new List<double>();
        for (int f = Lag; f < frames; f++)
        {
            bool isMax = true;
            for (int g = Math.Max(0, f - near); g <= Math.Min(frames - 1, f + near) && isMax; g++)
                if (flux[g] > flux[f] || (flux[g] == flux[f] && g < f)) isMax = false;
            if (!isMax) continue;
            int a = Math.Max(0, f - wide), b = Math.Min(frames, f + wide);
            double mean = (prefix[b] - prefix[a]) / (b - a);
            if (flux[f] < 1.5 * mean + 2.0) continue;
            // The rise against a frame Lag hops back peaks when the onset is half a lag past the frame's centre.
            onsets.Add((f * Hop + FrameSize / 2 - Lag * Hop / 2) / (double)sampleRate);
        }
        return onsets;
    }

    /// <summary>The beats that have no onset within <paramref name="tolerance"/> seconds.</summary>
    public static List<double> Unmatched(IReadOnlyList<double> beats, List<double> onsets, double tolerance)
    {
        var missing = new List<double>();
        foreach (var t in beats)
        {
            int i = onsets.BinarySearch(t);
            if (i < 0) i = ~i;
            bool hit = (i < onsets.Count && Math.Abs(onsets[i] - t) <= tolerance) || (i > 0 && Math.Abs(onsets[i - 1] - t) <= tolerance);
            if (!hit) missing.Add(t);
        }
        return missing;
    }
}
