namespace Springbeat.Game.Content;

/// <summary>
/// A plate-like reverb of eight damped combs and four all-passes per channel, the right channel's
/// lines a little longer than the left's for width. The combs are independent of one another, so
/// they run side by side over each block; their outputs are summed in one fixed order.
/// </summary>
internal static class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassLengths = [556, 441, 341, 225];
    private const int StereoSpread = 23;
    private const int Block = 1 << 17;
    private const float InputGain = 0.015f;
    private const float WetGain = 3f;

    // A tiny offset keeps the decaying lines out of the slow denormal range.
    private const float Guard = 1e-20f;

    /// <param name="input">The mono send.</param>
    /// <param name="space">0 small and short to 1 large and long.</param>
    public static void Process(float[] input, float[] left, float[] right, double space)
    {
        float feedback = (float)(0.7 + 0.27 * Math.Clamp(space, 0, 1));
        int combs = CombLengths.Length;
        var comb = new Comb[2 * combs];
        for (int c = 0; c < combs; c++)
        {
            comb[c] = new Comb(CombLengths[c], feedback);
            comb[combs + c] = new Comb(CombLengths[c] + StereoSpread, feedback);
        }
        var passL = new AllPass[AllPassLengths.Length];
        var passR = new AllPass[AllPassLengths.Length];
        for (int a = 0; a < passL.Length; a++)
        {
            passL[a] = new AllPass(AllPassLengths[a]);
            passR[a] = new AllPass(AllPassLengths[a] + StereoSpread);
        }
        var outs = new float[2 * combs][];
        for (int j = 0; j < outs.Length; j++) outs[j] = new float[Block];

        for (int from = 0; from < input.Length; from += Block)
        {
            int count = Math.Min(Block, input.Length - from);
            int start = from;
            Parallel.For(0, comb.Length, j => comb[j].Process(input, start, count, outs[j]));
            Parallel.Invoke(
                () => Diffuse(outs, 0, passL, left, start, count),
                () => Diffuse(outs, combs, passR, right, start, count));
        }
    }

    /// <summary>Sums one channel's combs (in comb order, as one sample at a time would) and runs the
    /// all-passes one after another over the block.</summary>
    private static void Diffuse(float[][] outs, int first, AllPass[] passes, float[] output, int from, int count)
    {
        var sum = outs[first];
        for (int c = 1; c < CombLengths.Length; c++)
        {
            var o = outs[first + c];
            for (int i = 0; i < count; i++) sum[i] += o[i];
        }
        for (int a = 0; a < passes.Length; a++) passes[a].Process(sum, count);
        for (int i = 0; i < count; i++) output[from + i] = sum[i] * WetGain;
    }

    private sealed class Comb(int length, float feedback)
    {
        private const float Damp1 = 0.3f, Damp2 = 0.7f;
        private readonly float[] _buffer = new float[length];
        private int _index;
        private float _store;

        public void Process(float[] input, int from, int count, float[] output)
        {
            var buffer = _buffer;
            int index = _index;
            float store = _store;
            for (int i = 0; i < count; i++)
            {
                float x = input[from + i] * InputGain + Guard;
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

        public void Process(float[] block, int count)
        {
            var buffer = _buffer;
            int index = _index;
            for (int i = 0; i < count; i++)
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
