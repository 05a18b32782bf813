using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Springbeat.Game.Content;

/// <summary>
/// The notes of one instrument, each with its own oscillators, envelopes and filter, rendered a
/// block at a time into one track for each of its voices (a chord instrument has a track for
/// each chord tone). The sample loop is made once for each wave shape, so it holds no switch, and
/// it runs up to four sounding notes side by side: each note's filter is a chain of dependent
/// steps, and several chains at once keep the processor busy. Notes of one track are still added
/// into each sample in list order.
/// </summary>
internal sealed partial class VoiceTrack : TrackRenderer
{
    private const int Rate = SongArrangement.SampleRate;
    private const int Width = 4;

    private readonly VoiceList[] _voices;
    private readonly int _songSamples;
    private readonly Waveform _wave;
    private readonly double _detune;
    private readonly int _releaseSamples;
    private readonly float _level;
    private readonly Patch _patch;

    /// <summary>Whether notes run four to a vector (every wave but the table sine, without vibrato).</summary>
    private readonly bool _vectorLanes;

    // The notes sounding in a block, voice by voice and in list order, with where they start and end.
    private (int Voice, int Index, int From, int To, int Start)[] _lanes = new (int, int, int, int, int)[16];
    private int[] _edges = new int[34];
    private readonly int[] _group = new int[Width];

    public VoiceTrack(List<NoteEvent> notes, InstrumentPatch patch, ulong seed, int songSamples)
        : this([notes], patch, [seed], songSamples)
    {
    }

    /// <param name="voices">The note list of each track.</param>
    /// <param name="seeds">The seed of each track's start phases.</param>
    /// <param name="vectors">False keeps every note on its own (the plain loop the vectors must match).</param>
    public VoiceTrack(IReadOnlyList<List<NoteEvent>> voices, InstrumentPatch patch, IReadOnlyList<ulong> seeds, int songSamples, bool vectors = true)
    {
        if (voices.Count != seeds.Count) throw new ArgumentException("One seed a voice.", nameof(seeds));
        _songSamples = songSamples;
        _wave = Oscillator.Parse(patch.Wave);
        _detune = patch.Detune != 0 ? DetMath.Exp2(patch.Detune / 1200.0) : 1.0;
        double release = Math.Max(0.005, patch.Release);
        // The release stops at -80 dB, where cutting it off cannot be heard.
        _releaseSamples = (int)(release * Rate * 80.0 / 60.0);
        _level = (float)patch.Level;
        _patch = new Patch(patch, release);
        _vectorLanes = vectors && Vector128.IsHardwareAccelerated && _wave != Waveform.Sine && _patch.VibDepth == 0;
        _voices = new VoiceList[voices.Count];
        for (int v = 0; v < voices.Count; v++) _voices[v] = new VoiceList(voices[v], seeds[v]);
    }

    public override int Tracks => _voices.Length;

    public override void Render(float[][] blocks, int from, int count)
    {
        int to = from + count;
        int lanes = 0;
        bool startOrder = true;
        for (int v = 0; v < _voices.Length; v++)
        {
            var voice = _voices[v];
            while (voice.NextToStart < voice.ByStart.Length && voice.Notes[voice.ByStart[voice.NextToStart]].Start < to)
                Begin(voice, voice.ByStart[voice.NextToStart++]);
            for (int i = 0; i < voice.Sounding.Count; i++)
            {
                ref var note = ref voice.Sounding[i];
                if (i > 0 && note.Start < voice.Sounding[i - 1].Start) startOrder = false;
                if (lanes == _lanes.Length) Array.Resize(ref _lanes, 2 * lanes);
                _lanes[lanes++] = (v, i, note.Start + note.Lane.N, Math.Min(note.Start + note.Length, to), note.Start);
            }
        }
        // Notes struck together side by side: their filters then reach their control points
        // together. Within a track the order stays the list order, as long as that is also the
        // order of the notes' starts (it is, as the arrangement lays notes out).
        if (startOrder && _voices.Length > 1) InsertionSortByStart(lanes);
        switch (_wave)
        {
            case Waveform.Saw: RenderLanes<Saw>(blocks, from, lanes); break;
            case Waveform.Square: RenderLanes<Square>(blocks, from, lanes); break;
            case Waveform.Pulse: RenderLanes<Pulse>(blocks, from, lanes); break;
            case Waveform.Triangle: RenderLanes<Triangle>(blocks, from, lanes); break;
            default: RenderLanes<Sine>(blocks, from, lanes); break;
        }
        foreach (var voice in _voices) voice.Sounding.RemoveFinished();
    }

    private void InsertionSortByStart(int lanes)
    {
        for (int i = 1; i < lanes; i++)
        {
            var lane = _lanes[i];
            int j = i;
            while (j > 0 && (_lanes[j - 1].Start > lane.Start || (_lanes[j - 1].Start == lane.Start && _lanes[j - 1].Voice > lane.Voice)))
            {
                _lanes[j] = _lanes[j - 1];
                j--;
            }
            _lanes[j] = lane;
        }
    }

    private void Begin(VoiceList voice, int index)
    {
        var note = voice.Notes[index];
        int length = Math.Min(note.Gate + _releaseSamples, _songSamples - note.Start);
        if (length <= 0) return;
        double hz = DetMath.MidiToHz(note.Midi);
        voice.Sounding.Add(new Voice
        {
            Index = index,
            Start = note.Start,
            Length = length,
            Lane = new Lane
            {
                Gate = note.Gate,
                Velocity = note.Velocity,
                CutoffScale = note.CutoffScale,
                Inc1 = hz / Rate,
                Inc2 = hz * _detune / Rate,
                KeyTrack = DetMath.Exp2(0.3 * (note.Midi - 60) / 12.0),
                Gain = _level * note.Velocity,
                Osc1 = new Oscillator { Phase = voice.Phases[2 * index] },
                Osc2 = new Oscillator { Phase = voice.Phases[2 * index + 1] },
                Decay = 1f,
                FilterEnv = 1f,
                LastCutoff = double.NaN,
            },
        });
    }

    /// <summary>
    /// The block is cut wherever a note starts or stops; over each piece the notes sounding through
    /// all of it run up to four to a loop, in the order gathered, so that within a track each sample
    /// still receives its notes in list order.
    /// </summary>
    private void RenderLanes<TShape>(float[][] blocks, int from, int lanes) where TShape : struct, IShape
    {
        if (lanes == 0) return;
        int edges = 0;
        if (_edges.Length < 2 * lanes) Array.Resize(ref _edges, 2 * lanes);
        for (int l = 0; l < lanes; l++)
        {
            _edges[edges++] = _lanes[l].From;
            _edges[edges++] = _lanes[l].To;
        }
        Array.Sort(_edges, 0, edges);
        for (int e = 0; e + 1 < edges; e++)
        {
            int start = _edges[e], end = _edges[e + 1];
            if (start == end) continue;
            int grouped = 0;
            for (int l = 0; l < lanes; l++)
            {
                if (_lanes[l].From > start || _lanes[l].To < end) continue;
                _group[grouped++] = l;
                if (grouped == Width)
                {
                    RunGroup<TShape>(blocks, from, start, end, grouped);
                    grouped = 0;
                }
            }
            if (grouped > 0) RunGroup<TShape>(blocks, from, start, end, grouped);
        }
    }

    private void RunGroup<TShape>(float[][] blocks, int from, int start, int end, int grouped) where TShape : struct, IShape
    {
        if (grouped > 1 && _vectorLanes)
        {
            RunVector<TShape>(blocks, from, start, end, grouped);
            return;
        }
        var a = _lanes[_group[0]];
        ref var la = ref _voices[a.Voice].Sounding[a.Index].Lane;
        var oa = blocks[a.Voice].AsSpan(start - from, end - start);
        if (grouped == 1)
        {
            Run1<TShape>(ref la, oa);
            return;
        }
        var b = _lanes[_group[1]];
        ref var lb = ref _voices[b.Voice].Sounding[b.Index].Lane;
        var ob = blocks[b.Voice].AsSpan(start - from, end - start);
        if (grouped == 2)
        {
            Run2<TShape>(ref la, ref lb, oa, ob);
            return;
        }
        var c = _lanes[_group[2]];
        ref var lc = ref _voices[c.Voice].Sounding[c.Index].Lane;
        var oc = blocks[c.Voice].AsSpan(start - from, end - start);
        if (grouped == 3)
        {
            Run3<TShape>(ref la, ref lb, ref lc, oa, ob, oc);
            return;
        }
        var d = _lanes[_group[3]];
        ref var ld = ref _voices[d.Voice].Sounding[d.Index].Lane;
        var od = blocks[d.Voice].AsSpan(start - from, end - start);
        Run4<TShape>(ref la, ref lb, ref lc, ref ld, oa, ob, oc, od);
    }

    // Each lane's next sample is worked out before any is added, and they are added in lane order:
    // two lanes of the same track write the same buffer, the earlier note first.

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run1<TShape>(ref Lane first, Span<float> o1) where TShape : struct, IShape
    {
        var a = first;
        for (int i = 0; i < o1.Length; i++) o1[i] += a.Next<TShape>(in _patch);
        first = a;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run2<TShape>(ref Lane first, ref Lane second, Span<float> o1, Span<float> o2) where TShape : struct, IShape
    {
        var a = first;
        var b = second;
        for (int i = 0; i < o1.Length; i++)
        {
            float x = a.Next<TShape>(in _patch);
            float y = b.Next<TShape>(in _patch);
            o1[i] += x;
            o2[i] += y;
        }
        first = a;
        second = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run3<TShape>(ref Lane first, ref Lane second, ref Lane third, Span<float> o1, Span<float> o2, Span<float> o3)
        where TShape : struct, IShape
    {
        var a = first;
        var b = second;
        var c = third;
        for (int i = 0; i < o1.Length; i++)
        {
            float x = a.Next<TShape>(in _patch);
            float y = b.Next<TShape>(in _patch);
            float z = c.Next<TShape>(in _patch);
            o1[i] += x;
            o2[i] += y;
            o3[i] += z;
        }
        first = a;
        second = b;
        third = c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run4<TShape>(ref Lane first, ref Lane second, ref Lane third, ref Lane fourth,
        Span<float> o1, Span<float> o2, Span<float> o3, Span<float> o4) where TShape : struct, IShape
    {
        var a = first;
        var b = second;
        var c = third;
        var d = fourth;
        for (int i = 0; i < o1.Length; i++)
        {
            float x = a.Next<TShape>(in _patch);
            float y = b.Next<TShape>(in _patch);
            float z = c.Next<TShape>(in _patch);
            float w = d.Next<TShape>(in _patch);
            o1[i] += x;
            o2[i] += y;
            o3[i] += z;
            o4[i] += w;
        }
        first = a;
        second = b;
        third = c;
        fourth = d;
    }

    /// <summary>One track's notes: the list, their start phases, and those sounding.</summary>
    private sealed class VoiceList
    {
        public VoiceList(List<NoteEvent> notes, ulong seed)
        {
            Notes = notes;
            var rng = new SynthRandom(seed);
            Phases = new float[2 * notes.Count];
            for (int i = 0; i < Phases.Length; i++) Phases[i] = rng.NextUnit();
            ByStart = TrackRenderer.ByStart(notes.Count, i => notes[i].Start);
        }

        public List<NoteEvent> Notes { get; }

        /// <summary>The two oscillators' start phases of every note, drawn in list order.</summary>
        public float[] Phases { get; }

        public int[] ByStart { get; }
        public int NextToStart;
        public SoundingEvents<Voice> Sounding { get; } = new();
    }

    /// <summary>What every note of the instrument shares.</summary>
    private readonly struct Patch
    {
        public const int ControlBlock = 16;

        public readonly bool TwoOsc;
        public readonly float OscGain;
        public readonly int Attack;
        public readonly float AttackInc;
        public readonly float DecayCoef;
        public readonly float ReleaseCoef;
        public readonly float FilterCoef;
        public readonly float Sustain;
        public readonly double Cutoff;
        public readonly double EnvAmount;
        public readonly double Resonance;
        public readonly double VibDepth;
        public readonly double VibInc;
        public readonly int VibDelay;
        public readonly float VibRamp;

        // Below these the filter envelope and the decay can no longer change a sum they are part
        // of: a quarter of the last bit of the cutoff (double) and of the sustain level (float).
        public readonly double SettledSweep;
        public readonly float SettledDecay;

        public Patch(InstrumentPatch patch, double release)
        {
            TwoOsc = patch.Detune != 0;
            OscGain = TwoOsc ? 0.5f : 1f;
            Attack = Math.Max(1, (int)(Math.Max(0.001, patch.Attack) * Rate));
            AttackInc = 1f / Attack;
            DecayCoef = DetMath.DecayCoefficient(Math.Max(0.005, patch.Decay), Rate);
            ReleaseCoef = DetMath.DecayCoefficient(release, Rate);
            FilterCoef = DetMath.DecayCoefficient(Math.Max(0.005, patch.FilterDecay), Rate);
            Sustain = (float)Math.Clamp(patch.Sustain, 0, 1);
            Cutoff = patch.Cutoff;
            EnvAmount = patch.EnvAmount;
            Resonance = patch.Resonance;
            VibDepth = patch.Vibrato * 0.000577623; // cents to a frequency ratio, near 1
            VibInc = 5.5 / Rate;
            VibDelay = Rate / 4;
            VibRamp = 1f / (0.3f * Rate);
            SettledSweep = EnvAmount == 0 ? double.PositiveInfinity : Math.ScaleB(Cutoff, -55);
            SettledDecay = Sustain > 0 ? MathF.ScaleB(Sustain, -27) : 0f;
        }
    }

    /// <summary>A sounding note's state: envelopes, oscillators and filter so far.</summary>
    private struct Lane
    {
        public int N;
        public int Gate;
        public float Velocity;
        public float CutoffScale;
        public float Gain;
        public double Inc1;
        public double Inc2;
        public double KeyTrack;
        public Oscillator Osc1;
        public Oscillator Osc2;
        public Svf Filter;
        public double LastCutoff;
        public float Env;
        public float Decay;
        public float FilterEnv;
        public float VibAmount;
        public double VibPhase;
        public bool Releasing;
        public bool FilterSettled;
        public bool DecaySettled;

        /// <summary>The note's next sample.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next<TShape>(in Patch p) where TShape : struct, IShape
        {
            int n = N++;
            if (!FilterSettled && n % Patch.ControlBlock == 0)
            {
                double sweep = p.EnvAmount * Velocity * FilterEnv;
                double cutoff = (p.Cutoff + sweep) * CutoffScale * KeyTrack;
                // The filter's coefficients depend on the cutoff alone, so they are worked out only
                // when it moves.
                if (cutoff != LastCutoff)
                {
                    Filter = Svf.Tuned(Filter, cutoff, p.Resonance, Rate);
                    LastCutoff = cutoff;
                }
                // The filter envelope only falls: once its part is under a quarter of the cutoff's
                // last bit, the sum is the cutoff itself from here on, and the envelope can stop.
                if (sweep < p.SettledSweep) FilterSettled = true;
            }
            if (n < Gate)
            {
                if (n < p.Attack) Env += p.AttackInc;
                else if (!DecaySettled)
                {
                    Decay *= p.DecayCoef;
                    float rest = (1f - p.Sustain) * Decay;
                    Env = p.Sustain + rest;
                    // Likewise the decay: once what is left of it is lost in the sum, the envelope
                    // is the sustain level exactly and stays there (a sustain of 0 never settles).
                    if (rest < p.SettledDecay) DecaySettled = true;
                }
            }
            else
            {
                if (!Releasing)
                {
                    Releasing = true;
                    if (Env > 1f) Env = 1f;
                }
                Env *= p.ReleaseCoef;
            }
            if (!FilterSettled) FilterEnv *= p.FilterCoef;
            double m1 = Inc1, m2 = Inc2;
            if (p.VibDepth != 0 && n > p.VibDelay)
            {
                if (VibAmount < 1f) VibAmount += p.VibRamp;
                VibPhase += p.VibInc;
                if (VibPhase >= 1.0) VibPhase -= 1.0;
                float vib = SineTable.Sin(VibPhase) * VibAmount;
                double ratio = 1.0 + p.VibDepth * vib;
                m1 *= ratio;
                m2 *= ratio;
            }
            float s = TShape.Next(ref Osc1, m1);
            if (p.TwoOsc) s += TShape.Next(ref Osc2, m2);
            return Filter.Low(s * p.OscGain) * Env * Gain;
        }
    }

    private struct Voice : ISoundingEvent
    {
        public int Index;
        public int Start;
        public int Length;
        public Lane Lane;

        public readonly int Order => Index;
        public readonly bool Finished => Lane.N >= Length;
    }

    private interface IShape
    {
        static abstract float Next(ref Oscillator o, double inc);

        /// <summary>The shape at phases <paramref name="t"/>, two notes at a time, as <see cref="Next"/> works it out for one.</summary>
        static abstract Vector128<double> At(Vector128<double> t, Vector128<double> inc);
    }

    private struct Saw : IShape
    {
        public static float Next(ref Oscillator o, double inc) => o.NextSaw(inc);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector128<double> At(Vector128<double> t, Vector128<double> inc)
            => Vector128.Create(2.0) * t - Vector128.Create(1.0) - Blep(t, inc);
    }

    private struct Square : IShape
    {
        public static float Next(ref Oscillator o, double inc) => o.NextSquare(inc);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector128<double> At(Vector128<double> t, Vector128<double> inc)
        {
            var level = Vector128.ConditionalSelect(Vector128.LessThan(t, Vector128.Create(0.5)), Vector128.Create(1.0), Vector128.Create(-1.0));
            return level + Blep(t, inc) - Blep(Frac(t + Vector128.Create(0.5)), inc);
        }
    }

    private struct Pulse : IShape
    {
        public static float Next(ref Oscillator o, double inc) => o.NextPulse(inc);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector128<double> At(Vector128<double> t, Vector128<double> inc)
        {
            var level = Vector128.ConditionalSelect(Vector128.LessThan(t, Vector128.Create(0.25)), Vector128.Create(1.0), Vector128.Create(-1.0));
            return level + Blep(t, inc) - Blep(Frac(t + Vector128.Create(0.75)), inc);
        }
    }

    private struct Triangle : IShape
    {
        public static float Next(ref Oscillator o, double inc) => o.NextTriangle(inc);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector128<double> At(Vector128<double> t, Vector128<double> inc)
            => Vector128.Create(4.0) * Vector128.Abs(t - Vector128.Create(0.5)) - Vector128.Create(1.0);
    }

    private struct Sine : IShape
    {
        public static float Next(ref Oscillator o, double inc) => o.NextSine(inc);

        // The table sine is read one note at a time; its notes never run as vectors.
        public static Vector128<double> At(Vector128<double> t, Vector128<double> inc) => throw new NotSupportedException();
    }

    /// <summary><see cref="Oscillator"/>'s polyBLEP residual, lane by lane: both of its cases are
    /// worked out and each lane takes the one its phase calls for, in the same order of tests.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<double> Blep(Vector128<double> t, Vector128<double> dt)
    {
        var one = Vector128.Create(1.0);
        var u = t / dt;
        var rising = u + u - u * u - one;
        var w = (t - one) / dt;
        var falling = w * w + w + w + one;
        var late = Vector128.ConditionalSelect(Vector128.GreaterThan(t, one - dt), falling, Vector128<double>.Zero);
        return Vector128.ConditionalSelect(Vector128.LessThan(t, dt), rising, late);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<double> Frac(Vector128<double> x)
    {
        var one = Vector128.Create(1.0);
        return Vector128.ConditionalSelect(Vector128.GreaterThanOrEqual(x, one), x - one, x);
    }
}
