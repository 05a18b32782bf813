using System.Runtime.CompilerServices;

namespace Springbeat.Game.Content;

/// <summary>
/// A plate-like reverb of eight damped combs and four all-passes per channel, the right channel's
/// lines a little longer than the left's for width. Fed a block at a time: the combs are
/// independent of one another, so they run four to a loop, a group on its own thread over a
/// block; their outputs are then summed in one fixed order by <see cref="Diffuse"/>.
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

    /// <summary>Combs run four at a time: each is a chain of dependent steps, and four chains side by
    /// side keep the processor busy where one would leave it waiting.</summary>
    public const int CombsPerGroup = 4;

    public int CombGroups => _combs.Length / CombsPerGroup;

    /// <summary>Runs combs <c>[4 group, 4 group + 4)</c> over a block of the mono send, each into its own output.</summary>
    public void RunCombs(int group, ReadOnlySpan<float> input, float[][] outputs)
    {
        int first = group * CombsPerGroup;
        Comb.Process4(_combs[first], _combs[first + 1], _combs[first + 2], _combs[first + 3], input,
            outputs[first].AsSpan(0, input.Length), outputs[first + 1].AsSpan(0, input.Length),
            outputs[first + 2].AsSpan(0, input.Length), outputs[first + 3].AsSpan(0, input.Length));
    }

    /// <summary>
    /// One channel's wet signal for a block: its combs' outputs summed in comb order (as one sample
    /// at a time would), through the all-passes one after another. The first comb's output is
    /// overwritten with the result.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        private readonly float _feedback = feedback;
        private int _index;
        private float _store;

        /// <summary>Four combs over the same input, each sample worked as one comb alone would. The
        /// block is cut where a line wraps, so that inside a piece every line is read straight on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void Process4(Comb c0, Comb c1, Comb c2, Comb c3, ReadOnlySpan<float> input,
            Span<float> out0, Span<float> out1, Span<float> out2, Span<float> out3)
        {
            float s0 = c0._store, s1 = c1._store, s2 = c2._store, s3 = c3._store;
            float f0 = c0._feedback, f1 = c1._feedback, f2 = c2._feedback, f3 = c3._feedback;
            for (int done = 0; done < input.Length;)
            {
                int piece = Math.Min(input.Length - done, Math.Min(Math.Min(c0.Left, c1.Left), Math.Min(c2.Left, c3.Left)));
                var x = input.Slice(done, piece);
                var l0 = c0._buffer.AsSpan(c0._index, piece);
                var l1 = c1._buffer.AsSpan(c1._index, piece);
                var l2 = c2._buffer.AsSpan(c2._index, piece);
                var l3 = c3._buffer.AsSpan(c3._index, piece);
                var o0 = out0.Slice(done, piece);
                var o1 = out1.Slice(done, piece);
                var o2 = out2.Slice(done, piece);
                var o3 = out3.Slice(done, piece);
                for (int i = 0; i < x.Length; i++)
                {
                    float v = x[i] * InputGain + Guard;
                    float a = l0[i], b = l1[i], c = l2[i], d = l3[i];
                    s0 = a * Damp2 + s0 * Damp1;
                    s1 = b * Damp2 + s1 * Damp1;
                    s2 = c * Damp2 + s2 * Damp1;
                    s3 = d * Damp2 + s3 * Damp1;
                    l0[i] = v + s0 * f0;
                    l1[i] = v + s1 * f1;
                    l2[i] = v + s2 * f2;
                    l3[i] = v + s3 * f3;
                    o0[i] = a;
                    o1[i] = b;
                    o2[i] = c;
                    o3[i] = d;
                }
                c0.Advance(piece);
                c1.Advance(piece);
                c2.Advance(piece);
                c3.Advance(piece);
                done += piece;
            }
            c0._store = s0;
            c1._store = s1;
            c2._store = s2;
            c3._store = s3;
        }

        private int Left => _buffer.Length - _index;

        private void Advance(int count)
        {
            _index += count;
            if (_index == _buffer.Length) _index = 0;
        }
    }

    private sealed class AllPass(int length)
    {
        private readonly float[] _buffer = new float[length];
        private int _index;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Process(Span<float> block)
        {
            for (int done = 0; done < block.Length;)
            {
                int piece = Math.Min(block.Length - done, _buffer.Length - _index);
                var line = _buffer.AsSpan(_index, piece);
                var x = block.Slice(done, piece);
                for (int i = 0; i < x.Length; i++)
                {
                    float v = x[i];
                    float b = line[i];
                    line[i] = v + b * 0.5f;
                    x[i] = b - v;
                }
                _index += piece;
                if (_index == _buffer.Length) _index = 0;
                done += piece;
            }
        }
    }
}
