/*
 * Mixes swept, filtered noise for the riser events into the first of the blocks it is handed. The
 * constructor sorts event indices by start; each Render call admits the risers that begin before
 * the block ends, resumes each sounding one from its saved position, filter and generator, and
 * then clears the finished ones. The start cursor only moves forward, so blocks must be rendered
 * in ascending order.
 */
using System.Runtime.CompilerServices;

namespace Springbeat.Game.Content;

/// <summary>Rising filtered noise over each riser's span, fading in and stopping just before the
/// next section; rendered a block at a time.</summary>
internal sealed class RiserTrack : TrackRenderer
{
    private const int Rate = SongArrangement.SampleRate;
    private const int FadeOut = Rate / 50;

    private readonly List<RiserEvent> _risers;
    private readonly ulong _seed;
    private readonly int _songSamples;
    private readonly int[] _byStart;
    private int _nextToStart;
    private readonly SoundingEvents<Sounding> _sounding = new();

    public RiserTrack(List<RiserEvent> risers, ulong seed, int songSamples)
    {
        _risers = risers;
        _seed = seed;
        _songSamples = songSamples;
        _byStart = ByStart(risers.Count, i => risers[i].Start);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(float[][] blocks, int from, int count)
    {
        var block = blocks[0].AsSpan(0, count);
        int to = from + count;
        while (_nextToStart < _byStart.Length && _risers[_byStart[_nextToStart]].Start < to)
        {
            int i = _byStart[_nextToStart++];
            var r = _risers[i];
            // A riser that overruns the song is shortened, so its sweep and fade still complete;
            // one starting at or past the end is dropped.
            int length = Math.Min(r.Length, _songSamples - r.Start);
            if (length > 0)
                _sounding.Add(new Sounding { Index = i, Start = r.Start, Length = length, Random = new SynthRandom(_seed + 7919UL * (ulong)(i + 1)) });
        }
        for (int k = 0; k < _sounding.Count; k++)
        {
            ref var s = ref _sounding[k];
            int end = Math.Min(s.Length, to - s.Start);
            // The offset is negative for a riser begun in an earlier block; adding n, which
            // resumes at s.N, brings the index back into this block.
            int offset = s.Start - from, length = s.Length;
            var bp = s.Filter;
            var rng = s.Random;
            for (int n = s.N; n < end; n++)
            {
                float p = (float)n / length;
                // The frequency climbs from 400 towards about 9050 Hz (400 × 2^4.5). Updates
                // follow the riser's own sample count, so block size does not move them.
                if (n % 32 == 0) bp.Set(400 * DetMath.Exp2(4.5 * p), 0.7, Rate);
                float env = p * p;
                if (n > length - FadeOut) env *= (float)(length - n) / FadeOut;
                block[offset + n] += bp.Band(rng.NextBipolar()) * env * 0.12f;
            }
            s.N = Math.Max(s.N, end);
            s.Filter = bp;
            s.Random = rng;
        }
        _sounding.RemoveFinished();
    }

    private struct Sounding : ISoundingEvent
    {
        public int Index;
        public int Start;
        public int Length;
        public int N;
        public Svf Filter;
        public SynthRandom Random;

        public readonly int Order => Index;
        public readonly bool Finished => N >= Length;
    }
}
