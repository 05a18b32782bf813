using System.Runtime.CompilerServices;

namespace Springbeat.Game.Content;

/// <summary>
/// The notes of one instrument, each with its own oscillators, envelopes and filter, rendered a
/// block at a time. The sample loop is made once for each wave shape, so it holds no switch, and
/// where two notes sound together it runs both in one loop: each note's filter is a chain of
/// dependent steps, and two chains side by side keep the processor busy. The two are still added
/// into each sample in list order.
/// </summary>
internal sealed class VoiceTrack : TrackRenderer
{
    private const int Rate = SongArrangement.SampleRate;

    private readonly List<NoteEvent> _notes;
    private readonly int _songSamples;
    private readonly Waveform _wave;
    private readonly double _detune;
    private readonly int _releaseSamples;
    private readonly float _level;
    private readonly Patch _patch;

    /// <summary>The two oscillators' start phases of every note, drawn in list order.</summary>
    private readonly float[] _phases;
    private readonly int[] _byStart;
    private int _nextToStart;
    private readonly SoundingEvents<Voice> _sounding = new();

    public VoiceTrack(List<NoteEvent> notes, InstrumentPatch patch, ulong seed, int songSamples)
    {
        _notes = notes;
        _songSamples = songSamples;
        _wave = Oscillator.Parse(patch.Wave);
        _detune = patch.Detune != 0 ? DetMath.Exp2(patch.Detune / 1200.0) : 1.0;
        double release = Math.Max(0.005, patch.Release);
        // The release stops at -80 dB, where cutting it off cannot be heard.
        _releaseSamples = (int)(release * Rate * 80.0 / 60.0);
        _level = (float)patch.Level;
        _patch = new Patch(patch, release);

        var rng = new SynthRandom(seed);
        _phases = new float[2 * notes.Count];
        for (int i = 0; i < _phases.Length; i++) _phases[i] = rng.NextUnit();
        _byStart = ByStart(notes.Count, i => notes[i].Start);
    }

    public override void Render(Span<float> block, int from)
    {
        int to = from + block.Length;
        while (_nextToStart < _byStart.Length && _notes[_byStart[_nextToStart]].Start < to)
            Begin(_byStart[_nextToStart++]);
        switch (_wave)
        {
            case Waveform.Saw: RenderAll<Saw>(block, from, to); break;
            case Waveform.Square: RenderAll<Square>(block, from, to); break;
            case Waveform.Pulse: RenderAll<Pulse>(block, from, to); break;
            case Waveform.Triangle: RenderAll<Triangle>(block, from, to); break;
            default: RenderAll<Sine>(block, from, to); break;
        }
        _sounding.RemoveFinished();
    }

    private void Begin(int index)
    {
        var note = _notes[index];
        int length = Math.Min(note.Gate + _releaseSamples, _songSamples - note.Start);
        if (length <= 0) return;
        double hz = DetMath.MidiToHz(note.Midi);
        _sounding.Add(new Voice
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
                Osc1 = new Oscillator { Phase = _phases[2 * index] },
                Osc2 = new Oscillator { Phase = _phases[2 * index + 1] },
                Decay = 1f,
                FilterEnv = 1f,
                LastCutoff = double.NaN,
            },
        });
    }

    /// <summary>The sounding notes over a block, in list order, two at a time where they overlap.</summary>
    private void RenderAll<TShape>(Span<float> block, int from, int to) where TShape : struct, IShape
    {
        int v = 0;
        for (; v + 1 < _sounding.Count; v += 2)
        {
            ref var a = ref _sounding[v];
            ref var b = ref _sounding[v + 1];
            int aFrom = a.Start + a.Lane.N, aTo = Math.Min(a.Start + a.Length, to);
            int bFrom = b.Start + b.Lane.N, bTo = Math.Min(b.Start + b.Length, to);
            int both = Math.Max(aFrom, bFrom), bothTo = Math.Min(aTo, bTo);
            if (both >= bothTo)
            {
                Single<TShape>(ref a.Lane, block, from, aFrom, aTo);
                Single<TShape>(ref b.Lane, block, from, bFrom, bTo);
                continue;
            }
            // Before the two overlap only one of them sounds; after it, one of them goes on alone.
            Single<TShape>(ref a.Lane, block, from, aFrom, both);
            Single<TShape>(ref b.Lane, block, from, bFrom, both);
            Pair<TShape>(ref a.Lane, ref b.Lane, block, from, both, bothTo);
            Single<TShape>(ref a.Lane, block, from, bothTo, aTo);
            Single<TShape>(ref b.Lane, block, from, bothTo, bTo);
        }
        if (v < _sounding.Count)
        {
            ref var last = ref _sounding[v];
            Single<TShape>(ref last.Lane, block, from, last.Start + last.Lane.N, Math.Min(last.Start + last.Length, to));
        }
    }

    /// <summary>One note over song samples <c>[start, end)</c>.</summary>
    private void Single<TShape>(ref Lane lane, Span<float> block, int from, int start, int end) where TShape : struct, IShape
    {
        if (start >= end) return;
        var l = lane;
        var output = block[(start - from)..(end - from)];
        for (int i = 0; i < output.Length; i++) output[i] += l.Next<TShape>(in _patch);
        lane = l;
    }

    /// <summary>Two notes over song samples <c>[start, end)</c>, the first added before the second.</summary>
    private void Pair<TShape>(ref Lane first, ref Lane second, Span<float> block, int from, int start, int end) where TShape : struct, IShape
    {
        var a = first;
        var b = second;
        var output = block[(start - from)..(end - from)];
        for (int i = 0; i < output.Length; i++)
        {
            float x = a.Next<TShape>(in _patch);
            float y = b.Next<TShape>(in _patch);
            output[i] += x;
            output[i] += y;
        }
        first = a;
        second = b;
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
                    Filter.Set(cutoff, p.Resonance, Rate);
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
    }

    private struct Saw : IShape
    {
        public static float Next(ref Oscillator o, double inc) => o.NextSaw(inc);
    }

    private struct Square : IShape
    {
        public static float Next(ref Oscillator o, double inc) => o.NextSquare(inc);
    }

    private struct Pulse : IShape
    {
        public static float Next(ref Oscillator o, double inc) => o.NextPulse(inc);
    }

    private struct Triangle : IShape
    {
        public static float Next(ref Oscillator o, double inc) => o.NextTriangle(inc);
    }

    private struct Sine : IShape
    {
        public static float Next(ref Oscillator o, double inc) => o.NextSine(inc);
    }
}
