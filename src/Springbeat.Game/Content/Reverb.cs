namespace Springbeat.Game.Content;

/// <summary>
/// A plate-like reverb of eight damped combs and four all-passes per channel, the right channel's
/// lines a little longer than the left's for width. Fed a block at a time: the combs are
/// independent of one another, so each may run on its own thread over a block; their outputs are
/// then summed in one fixed order by <see cref="Diffuse"/>.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassLengths = [556, 441, 341, 225];
    private const int StereoSpread = 23;
    private const float InputGain = 0.015f;
    private const float WetGain = 3f;

    // A tiny offset keeps the decaying lines out of the slow denormal range.
    private const float Guard = 1e-20f;

    /// <summary>Combs of one channel; the left channel's come first, then the right's.</summary>
    public const int CombsPerChannel = 8;

    private readonly Comb[] _combs;
    private readonly AllPass[][] _passes;

    /// <param name="space">0 small and short to 1 large and long.</param>
    public Reverb(double space)
    {
        float feedback = (float)(0.7 + 0.27 * Math.Clamp(space, 0, 1));
        _combs = new Comb[2 * CombsPerChannel];
        for (int c = 0; c < CombsPerChannel; c++)
        {
            _combs[c] = new Comb(CombLengths[c], feedback);
            _combs[CombsPerChannel + c] = new Comb(CombLengths[c] + StereoSpread, feedback);
        }
        _passes = new AllPass[2][];
        for (int channel = 0; channel < 2; channel++)
        {
            _passes[channel] = new AllPass[AllPassLengths.Length];
            for (int a = 0; a < AllPassLengths.Length; a++)
                _passes[channel][a] = new AllPass(AllPassLengths[a] + channel * StereoSpread);
        }
    }

    public int CombCount => _combs.Length;

    /// <summary>Runs comb <paramref name="comb"/> over a block of the mono send.</summary>
    public void RunComb(int comb, ReadOnlySpan<float> input, Span<float> output) => _combs[comb].Process(input, output);

    /// <summary>
    /// One channel's wet signal for a block: its combs' outputs summed in comb order (as one sample
    /// at a time would), through the all-passes one after another. The first comb's output is
    /// overwritten with the result.
    /// </summary>
    public void Diffuse(int channel, float[][] combOutputs, int count, Span<float> wet)
    {
        int first = channel * CombsPerChannel;
        var sum = combOutputs[first].AsSpan(0, count);
        for (int c = 1; c < CombsPerChannel; c++)
        {
            var o = combOutputs[first + c].AsSpan(0, count);
            for (int i = 0; i < count; i++) sum[i] += o[i];
        }
        foreach (var pass in _passes[channel]) pass.Process(sum);
        for (int i = 0; i < count; i++) wet[i] = sum[i] * WetGain;
    }

    private sealed class Comb(int length, float feedback)
    {
        private const float Damp1 = 0.3f, Damp2 = 0.7f;
        private readonly float[] _buffer = new float[length];
        private int _index;
        private float _store;

        public void Process(ReadOnlySpan<float> input, Span<float> output)
        {
            var buffer = _buffer;
            int index = _index;
            float store = _store;
            for (int i = 0; i < input.Length; i++)
            {
                float x = input[i] * InputGain + Guard;
                float o = buffer[index];
                store = o * Damp2 + store * Damp1;
                buffer[index] = x + store * feedback;
                if (++index == buffer.Length) index = 0;
                output[i] = o;
            }
            _index = index;
            _store = store;
        }
    }

    private sealed class AllPass(int length)
    {
        private readonly float[] _buffer = new float[length];
        private int _index;

        public void Process(Span<float> block)
        {
            var buffer = _buffer;
            int index = _index;
            for (int i = 0; i < block.Length; i++)
            {
                float x = block[i];
                float b = buffer[index];
                buffer[index] = x + b * 0.5f;
                if (++index == buffer.Length) index = 0;
                block[i] = b - x;
            }
            _index = index;
        }
    }
}
