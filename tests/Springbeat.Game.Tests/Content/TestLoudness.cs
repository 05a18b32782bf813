/*
 * Measures loudness and peak of rendered samples, so that tests can check levels without relying
 * on the game's own meter. `Lufs` filters each channel, averages its power in 100 ms pieces, joins
 * these into overlapping blocks and applies two gates.
 */
using NWaves.Filters.BiQuad;

namespace Springbeat.Game.Tests.Content;

/// <summary>
/// An independent loudness measure for the tests: K-weighting with filters designed by NWaves,
/// gated mean power of 400 ms blocks every 100 ms, in LUFS.
/// </summary>
internal static class TestLoudness
{
    /// <summary>
    /// The input must be interleaved stereo. Under 400 ms, or in pure silence, no block is left and
    /// `Average` throws.
    /// </summary>
    public static double Lufs(float[] interleaved, int sampleRate)
    {
        int frames = interleaved.Length / 2;
        var power = new double[2][];
        for (int c = 0; c < 2; c++)
        {
            // The filters carry state from sample to sample, so each channel needs its own pair.
            var shelf = new HighShelfFilter(1681.97 / sampleRate, 0.7072, 4.0);
            var hp = new HighPassFilter(38.135 / sampleRate, 0.5003);
            int piece = sampleRate / 10;
            power[c] = new double[frames / piece];
            for (int q = 0; q < power[c].Length; q++)
            {
                double acc = 0;
                for (int n = 0; n < piece; n++)
                {
                    float y = hp.Process(shelf.Process(interleaved[2 * (q * piece + n) + c]));
                    acc += y * (double)y;
                }
                power[c][q] = acc / piece;
            }
        }
        var blocks = new List<double>();
        for (int q = 0; q + 3 < power[0].Length; q++)
            blocks.Add((power[0][q] + power[0][q + 1] + power[0][q + 2] + power[0][q + 3] + power[1][q] + power[1][q + 1] + power[1][q + 2] + power[1][q + 3]) / 4);
        double Lu(double p) => -0.691 + 10 * Math.Log10(p);
        var loud = blocks.Where(p => Lu(p) > -70).ToList();
        // The second gate lies 10 below the mean of blocks that passed the first.
        double relative = Lu(loud.Average()) - 10;
        return Lu(loud.Where(p => Lu(p) > relative).Average());
    }

    public static double PeakDbfs(float[] samples)
    {
        float peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        // A peak of 0.5 gives about -6.02.
        return 20 * Math.Log10(peak);
    }
}
