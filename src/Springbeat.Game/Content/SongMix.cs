using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Springbeat.Game.Content;

/// <summary>
/// The whole chain before mastering, run block by block over a song: every track renders its block
/// into a buffer of its own, the tracks are mixed in one fixed order into the dry stereo mix and
/// the reverb and delay sends, the effects run, the wet signal is added, the master high-pass runs
/// and the loudness is measured. The stages form a pipeline: while the tracks render block k, the
/// mix takes block k-1, the delay and the reverb's combs block k-2, the reverb's diffusion block
/// k-3 and the channels' last stage block k-4, all side by side. Every sample goes through the
/// same operations in the same order as a render of each stage over the whole song at once would,
/// so the samples are the same.
/// </summary>
internal sealed class SongMix
{
    private const int Rate = SongArrangement.SampleRate;
    private const int Block = 16384;
    private const int Ring = 4;

    private readonly int _samples;
    private readonly SongTrack[] _tracks;
    private readonly TrackRenderer[] _parts;
    private readonly int[] _partOfTrack;
    private readonly (float L, float R, float Rev, float Del, bool Duck)[] _gains;
    private readonly Reverb _reverb;
    private readonly PingPongDelay _delay;
    private readonly Biquad[] _highPass;
    private readonly ChannelPower[] _power;

    // Ducking under the kick: the shape of one duck, and the kicks by start.
    private readonly float[] _duckShape;
    private readonly int[] _kicks;
    private int _firstKick;

    // Buffers between the stages, one set for each block in flight; a part's tracks side by side.
    private readonly float[][][][] _partBlocks;
    private readonly float[][] _reverbSends;
    private readonly float[][] _delaySends;
    private readonly float[][][] _combOutputs;
    private readonly float[][] _echoLeft, _echoRight;
    private readonly float[][][] _wet;
    private readonly float[] _duck = new float[Block];
    private readonly float[] _ducked = new float[Block];
    private readonly float[] _left = new float[Block];
    private readonly float[] _right = new float[Block];

    public SongMix(SongArrangement a)
    {
        _samples = a.TotalSamples;
        _tracks = Tracks(a, (ulong)(uint)a.Recipe.Seed);
        _parts = _tracks.Select(t => t.Part).Distinct().ToArray();
        _partOfTrack = _tracks.Select(t => Array.IndexOf(_parts, t.Part)).ToArray();
        _partBlocks = new float[Ring][][][];
        for (int r = 0; r < Ring; r++)
            _partBlocks[r] = _parts.Select(p => NewBlocks(1, p.Tracks)[0]).ToArray();
        _gains = new (float, float, float, float, bool)[_tracks.Length];
        for (int t = 0; t < _tracks.Length; t++)
        {
            var track = _tracks[t];
            double angle = (Math.Clamp(track.Pan, -1, 1) + 1) * DetMath.Pi / 4;
            float level = (float)track.Level;
            _gains[t] = ((float)DetMath.Cos(angle) * level * 1.4142135f, (float)DetMath.Sin(angle) * level * 1.4142135f,
                (float)track.Reverb * level, (float)track.Delay * level, track.Ducked);
        }
        _reverb = new Reverb(a.Recipe.Space);
        _delay = new PingPongDelay((int)Math.Round(3 * a.StepSeconds * Rate), 0.4f);
        _highPass = [LoudnessMeter.MasterHighPass(Rate, 28), LoudnessMeter.MasterHighPass(Rate, 28)];
        _power = [new ChannelPower(Rate), new ChannelPower(Rate)];
        (_duckShape, _kicks) = DuckShape(a);

        _reverbSends = NewBlocks(Ring, 1).Select(b => b[0]).ToArray();
        _delaySends = NewBlocks(Ring, 1).Select(b => b[0]).ToArray();
        _combOutputs = NewBlocks(Ring, _reverb.CombCount);
        _echoLeft = NewBlocks(Ring, 1).Select(b => b[0]).ToArray();
        _echoRight = NewBlocks(Ring, 1).Select(b => b[0]).ToArray();
        _wet = NewBlocks(Ring, 2);
    }

    public ChannelPower LeftPower => _power[0];
    public ChannelPower RightPower => _power[1];

    /// <summary>Writes the high-passed stereo mix, interleaved, into <paramref name="output"/>
    /// (two floats a sample) and measures it on the way.</summary>
    public void Run(float[] output)
    {
        if (output.Length != 2 * _samples) throw new ArgumentException("The output must hold two floats for each sample of the song.", nameof(output));
        int blocks = (_samples + Block - 1) / Block;
        int parts = _parts.Length, combs = _reverb.CombGroups;
        int items = parts + 2 + combs + 4;
        // Each step runs every stage once, each on a different block, the longest first (by how
        // long each took the step before), so that no thread is left with two long ones at the end.
        var cost = new long[items];
        var order = new int[items];
        for (int i = 0; i < items; i++) order[i] = i;
        int workers = Math.Min(items, Environment.ProcessorCount);
        for (int step = 0; step < blocks + 4; step++)
        {
            Array.Sort(order, (x, y) => cost[y].CompareTo(cost[x]));
            int next = -1, p = step;
            Parallel.For(0, workers, _ =>
            {
                int claimed;
                while ((claimed = Interlocked.Increment(ref next)) < items)
                {
                    int i = order[claimed];
                    long start = Stopwatch.GetTimestamp();
                    if (i < parts) RenderPart(i, p, blocks);
                    else if (i == parts) Mix(p - 1, blocks, output);
                    else if (i == parts + 1) RunDelay(p - 2, blocks);
                    else if (i < parts + 2 + combs) RunCombs(i - parts - 2, p - 2, blocks);
                    else if (i < parts + 4 + combs) Diffuse(i - parts - 2 - combs, p - 3, blocks);
                    else Finish(i - parts - 4 - combs, p - 4, blocks, output);
                    cost[i] = Stopwatch.GetTimestamp() - start;
                }
            });
        }
    }

    private int Count(int block) => Math.Min(Block, _samples - block * Block);

    private void RenderPart(int part, int block, int blocks)
    {
        if (block >= blocks) return;
        int count = Count(block);
        var buffers = _partBlocks[block % Ring][part];
        foreach (var buffer in buffers) buffer.AsSpan(0, count).Clear();
        _parts[part].Render(buffers, block * Block, count);
    }

    /// <summary>Track t's buffer of a block.</summary>
    private float[] TrackBlock(int block, int t) => _partBlocks[block % Ring][_partOfTrack[t]][_tracks[t].Output];

    /// <summary>Mixes the tracks of a block in track order.</summary>
    private void Mix(int block, int blocks, float[] output)
    {
        if (block < 0 || block >= blocks) return;
        int count = Count(block), from = block * Block;
        var left = _left.AsSpan(0, count);
        var right = _right.AsSpan(0, count);
        var reverb = _reverbSends[block % Ring].AsSpan(0, count);
        var delay = _delaySends[block % Ring].AsSpan(0, count);
        left.Clear();
        right.Clear();
        reverb.Clear();
        delay.Clear();
        bool ducking = Duck(from, count);
        for (int t = 0; t < _tracks.Length; t++)
        {
            var g = _gains[t];
            ReadOnlySpan<float> s = TrackBlock(block, t).AsSpan(0, count);
            if (g.Duck && ducking)
            {
                var ducked = _ducked.AsSpan(0, count);
                Multiply(s, _duck.AsSpan(0, count), ducked);
                s = ducked;
            }
            // A send of zero adds nothing: a sum that starts at +0 never changes by adding ±0.
            if (g.L != 0) AddScaled(left, s, g.L);
            if (g.R != 0) AddScaled(right, s, g.R);
            if (g.Rev != 0) AddScaled(reverb, s, g.Rev);
            if (g.Del != 0) AddScaled(delay, s, g.Del);
        }
        var frames = output.AsSpan(2 * from, 2 * count);
        for (int i = 0; i < count; i++)
        {
            frames[2 * i] = left[i];
            frames[2 * i + 1] = right[i];
        }
    }

    private void RunDelay(int block, int blocks)
    {
        if (block < 0 || block >= blocks) return;
        int count = Count(block);
        _delay.Process(_delaySends[block % Ring].AsSpan(0, count), _echoLeft[block % Ring].AsSpan(0, count), _echoRight[block % Ring].AsSpan(0, count));
    }

    private void RunCombs(int group, int block, int blocks)
    {
        if (block < 0 || block >= blocks) return;
        _reverb.RunCombs(group, _reverbSends[block % Ring].AsSpan(0, Count(block)), _combOutputs[block % Ring]);
    }

    /// <summary>One channel's wet signal of a block, from its combs.</summary>
    private void Diffuse(int channel, int block, int blocks)
    {
        if (block < 0 || block >= blocks) return;
        int count = Count(block);
        _reverb.Diffuse(channel, _combOutputs[block % Ring], count, _wet[block % Ring][channel].AsSpan(0, count));
    }

    /// <summary>One channel of a block: wet and echo added to the dry mix, the master high-pass, and
    /// the loudness measurement.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Finish(int channel, int block, int blocks, float[] output)
    {
        if (block < 0 || block >= blocks) return;
        int count = Count(block), from = block * Block;
        var wet = _wet[block % Ring][channel].AsSpan(0, count);
        var echo = (channel == 0 ? _echoLeft : _echoRight)[block % Ring].AsSpan(0, count);
        var highPass = _highPass[channel];
        var frames = output.AsSpan(2 * from, 2 * count);
        for (int i = 0; i < count; i++)
        {
            float x = frames[2 * i + channel];
            x += wet[i] + echo[i];
            frames[2 * i + channel] = highPass.Process(x);
        }
        _power[channel].AddFrames(frames, channel);
        _highPass[channel] = highPass;
    }

    /// <summary>The duck gain of each sample of a block (the deepest of the kicks sounding there);
    /// false when nothing ducks, so the ducked tracks are taken as they are.</summary>
    private bool Duck(int from, int count)
    {
        if (_duckShape.Length == 0) return false;
        var duck = _duck.AsSpan(0, count);
        duck.Fill(1f);
        int span = _duckShape.Length, to = from + count;
        while (_firstKick < _kicks.Length && _kicks[_firstKick] + span <= from) _firstKick++;
        for (int k = _firstKick; k < _kicks.Length && _kicks[k] < to; k++)
        {
            int start = _kicks[k];
            int first = Math.Max(0, from - start), last = Math.Min(span, Math.Min(to, _samples) - start);
            for (int j = first; j < last; j++)
            {
                float v = _duckShape[j];
                if (v < duck[start + j - from]) duck[start + j - from] = v;
            }
        }
        return true;
    }

    /// <summary>Ducking under the kick: down at once over 3 ms, back over 180 ms. The shape is the
    /// same for every kick, so it is worked out once.</summary>
    private static (float[] Shape, int[] Kicks) DuckShape(SongArrangement a)
    {
        float depth = (float)Math.Clamp(a.Recipe.Duck, 0, 1);
        if (depth <= 0) return ([], []);
        int down = Rate * 3 / 1000, back = Rate * 180 / 1000;
        var shape = new float[down + back];
        for (int k = 0; k < shape.Length; k++)
        {
            float s = k < down ? (float)k / down : 1f - (float)(k - down) / back;
            shape[k] = 1f - depth * s * s;
        }
        var kicks = a.Drums.Where(h => h.Kind == DrumKind.Kick).Select(h => h.Start).ToArray();
        Array.Sort(kicks);
        return (shape, kicks);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Multiply(ReadOnlySpan<float> a, ReadOnlySpan<float> b, Span<float> into)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var va = MemoryMarshal.Cast<float, Vector<float>>(a);
            var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
            var vo = MemoryMarshal.Cast<float, Vector<float>>(into);
            for (int j = 0; j < vo.Length; j++) vo[j] = va[j] * vb[j];
            i = vo.Length * Vector<float>.Count;
        }
        for (; i < into.Length; i++) into[i] = a[i] * b[i];
    }

    /// <summary>sum += s × g, lane by lane: the same multiply and add as one sample at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddScaled(Span<float> sum, ReadOnlySpan<float> s, float g)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vg = new Vector<float>(g);
            var vs = MemoryMarshal.Cast<float, Vector<float>>(s);
            var vsum = MemoryMarshal.Cast<float, Vector<float>>(sum);
            for (int j = 0; j < vsum.Length; j++) vsum[j] += vs[j] * vg;
            i = vsum.Length * Vector<float>.Count;
        }
        for (; i < sum.Length; i++) sum[i] += s[i] * g;
    }

    private static float[][][] NewBlocks(int ring, int count)
    {
        var blocks = new float[ring][][];
        for (int r = 0; r < ring; r++)
        {
            blocks[r] = new float[count][];
            for (int i = 0; i < count; i++) blocks[r][i] = new float[Block];
        }
        return blocks;
    }

    private static SongTrack[] Tracks(SongArrangement a, ulong seed)
    {
        var r = a.Recipe;
        var kit = r.Kit;
        int n = a.TotalSamples;
        var list = new List<SongTrack>
        {
            new(new DrumTrack(a.Drums, kit, seed + 1, DrumKind.Kick, DrumKind.Kick, n), 0, 1, 0, 0, 0, false),
            new(new DrumTrack(a.Drums, kit, seed + 2, DrumKind.Snare, DrumKind.Clap, n), 0, 1, -0.05, kit.Reverb, 0, false),
            new(new DrumTrack(a.Drums, kit, seed + 3, DrumKind.Hat, DrumKind.Open, n), 0, 1, 0.3, kit.Reverb * 0.5, 0, false),
            new(new DrumTrack(a.Drums, kit, seed + 4, DrumKind.Crash, DrumKind.Crash, n), 0, 1, -0.25, kit.Reverb, 0, false),
            new(new RiserTrack(a.Risers, seed + 5, n), 0, 1, 0, 0.4, 0, false),
            new(new VoiceTrack(a.Bass, r.Bass, seed + 6, n), 0, 1, r.Bass.Pan, r.Bass.Reverb, r.Bass.Delay, true),
            new(new VoiceTrack(a.Lead, r.Lead, seed + 7, n), 0, 1, r.Lead.Pan, r.Lead.Reverb, r.Lead.Delay, false),
        };
        // Each chord tone is a track of its own, and so is each of the pad's; they render two tones to
        // a renderer. Two tones struck together, with the tails of the notes before them, fill a
        // renderer's vectors, and the four tones of a chord still spread over two threads.
        var chords = Grouped(a.ChordVoices, r.Chords, seed + 10, n, 2);
        var pads = Grouped(a.PadVoices, r.Pad, seed + 20, n, 2);
        // Chord and pad voices spread across the stereo field, lowest left; in the mix they take
        // turns, voice by voice.
        double[] spread = [-0.35, 0.35, -0.15, 0.15];
        for (int v = 0; v < SongArrangement.Voices; v++)
        {
            if (a.ChordVoices[v].Count > 0)
                list.Add(new(chords[v].Part, chords[v].Output, 1,
                    Math.Clamp(r.Chords.Pan + spread[v], -1, 1), r.Chords.Reverb, r.Chords.Delay, true));
            if (a.PadVoices[v].Count > 0)
                list.Add(new(pads[v].Part, pads[v].Output, 1,
                    Math.Clamp(r.Pad.Pan - spread[v], -1, 1), r.Pad.Reverb, r.Pad.Delay, true));
        }
        return list.ToArray();
    }

    /// <summary>Voices with notes, <paramref name="size"/> to a renderer: for each voice its renderer and its track there.</summary>
    private static (VoiceTrack Part, int Output)[] Grouped(List<NoteEvent>[] voices, InstrumentPatch patch, ulong seed, int samples, int size)
    {
        var sounding = Enumerable.Range(0, voices.Length).Where(v => voices[v].Count > 0).ToArray();
        var result = new (VoiceTrack, int)[voices.Length];
        for (int g = 0; g < sounding.Length; g += size)
        {
            var members = sounding.Skip(g).Take(size).ToArray();
            var part = new VoiceTrack(members.Select(v => voices[v]).ToArray(), patch, members.Select(v => seed + (ulong)v).ToArray(), samples);
            for (int m = 0; m < members.Length; m++) result[members[m]] = (part, m);
        }
        return result;
    }
}
