namespace Springbeat.Game.Content;

/// <summary>
/// The notes of one instrument, each with its own oscillators, envelopes and filter, rendered a
/// block at a time. The sample loop is made once for each wave shape, so it holds no switch.
/// </summary>
internal sealed class VoiceTrack : TrackRenderer
{
    private const int Rate = SongArrangement.SampleRate;
    private const int ControlBlock = 16;

    private readonly List<NoteEvent> _notes;
    private readonly int _songSamples;
    private readonly Waveform _wave;
    private readonly double _detune;
    private readonly bool _twoOsc;
    private readonly float _oscGain;
    private readonly int _attack;
    private readonly float _attackInc;
    private readonly float _decayCoef;
    private readonly float _releaseCoef;
    private readonly int _releaseSamples;
    private readonly float _filterCoef;
    private readonly float _sustain;
    private readonly float _level;
    private readonly double _cutoff;
    private readonly double _envAmount;
    private readonly double _resonance;
    private readonly double _vibDepth;
    private readonly double _vibInc;
    private readonly int _vibDelay;
    private readonly float _vibRamp;

    // Below these the filter envelope and the decay can no longer change a sum they are part of: a
    // quarter of the last bit of the cutoff (double) and of the sustain level (float).
    private readonly double _settledSweep;
    private readonly float _settledDecay;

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
        _twoOsc = patch.Detune != 0;
        _oscGain = _twoOsc ? 0.5f : 1f;
        _attack = Math.Max(1, (int)(Math.Max(0.001, patch.Attack) * Rate));
        _attackInc = 1f / _attack;
        _decayCoef = DetMath.DecayCoefficient(Math.Max(0.005, patch.Decay), Rate);
        double release = Math.Max(0.005, patch.Release);
        _releaseCoef = DetMath.DecayCoefficient(release, Rate);
        // The release stops at -80 dB, where cutting it off cannot be heard.
        _releaseSamples = (int)(release * Rate * 80.0 / 60.0);
        _filterCoef = DetMath.DecayCoefficient(Math.Max(0.005, patch.FilterDecay), Rate);
        _sustain = (float)Math.Clamp(patch.Sustain, 0, 1);
        _level = (float)patch.Level;
        _cutoff = patch.Cutoff;
        _envAmount = patch.EnvAmount;
        _resonance = patch.Resonance;
        _vibDepth = patch.Vibrato * 0.000577623; // cents to a frequency ratio, near 1
        _vibInc = 5.5 / Rate;
        _vibDelay = Rate / 4;
        _vibRamp = 1f / (0.3f * Rate);
        _settledSweep = _envAmount == 0 ? double.PositiveInfinity : Math.ScaleB(Math.BitDecrement(_cutoff), -55);
        _settledDecay = _sustain > 0 ? MathF.ScaleB(_sustain, -26) * 0.5f : 0f;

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
        for (int v = 0; v < _sounding.Count; v++)
        {
            ref var voice = ref _sounding[v];
            int end = Math.Min(voice.Length, to - voice.Start);
            switch (_wave)
            {
                case Waveform.Saw: Run<Saw>(ref voice, block, from, end); break;
                case Waveform.Square: Run<Square>(ref voice, block, from, end); break;
                case Waveform.Pulse: Run<Pulse>(ref voice, block, from, end); break;
                case Waveform.Triangle: Run<Triangle>(ref voice, block, from, end); break;
                default: Run<Sine>(ref voice, block, from, end); break;
            }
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
        });
    }

    /// <summary>Samples <c>[voice.N, end)</c> of one note, counted from its start.</summary>
    private void Run<TShape>(ref Voice voice, Span<float> block, int from, int end) where TShape : struct, IShape
    {
        int offset = voice.Start - from;
        int gate = voice.Gate, attack = _attack;
        float env = voice.Env, decay = voice.Decay, fenv = voice.FilterEnv, vibAmount = voice.VibAmount;
        double vibPhase = voice.VibPhase;
        bool releasing = voice.Releasing;
        var o1 = voice.Osc1;
        var o2 = voice.Osc2;
        var svf = voice.Filter;
        double lastCutoff = voice.LastCutoff;
        bool filterSettled = voice.FilterSettled, decaySettled = voice.DecaySettled;
        double settledSweep = _settledSweep;
        float settledDecay = _settledDecay;
        double inc1 = voice.Inc1, inc2 = voice.Inc2;
        float gain = voice.Gain, velocity = voice.Velocity;
        float attackInc = _attackInc, decayCoef = _decayCoef, sustain = _sustain, releaseCoef = _releaseCoef;
        float filterCoef = _filterCoef, oscGain = _oscGain;
        bool twoOsc = _twoOsc;
        double vibDepth = _vibDepth;
        for (int n = voice.N; n < end; n++)
        {
            if (!filterSettled && n % ControlBlock == 0)
            {
                double sweep = _envAmount * velocity * fenv;
                double cutoff = (_cutoff + sweep) * voice.CutoffScale * voice.KeyTrack;
                // The filter's coefficients depend on the cutoff alone, so they are worked out only
                // when it moves.
                if (cutoff != lastCutoff)
                {
                    svf.Set(cutoff, _resonance, Rate);
                    lastCutoff = cutoff;
                }
                // The filter envelope only falls: once its part is under a quarter of the cutoff's
                // last bit, the sum is the cutoff itself from here on, and the envelope can stop.
                if (sweep < settledSweep) filterSettled = true;
            }
            if (n < gate)
            {
                if (n < attack) env += attackInc;
                else if (!decaySettled)
                {
                    decay *= decayCoef;
                    float rest = (1f - sustain) * decay;
                    env = sustain + rest;
                    // Likewise the decay: once what is left of it is lost in the sum, env is the
                    // sustain level exactly and stays there (a sustain of 0 never settles).
                    if (rest < settledDecay) decaySettled = true;
                }
            }
            else
            {
                if (!releasing)
                {
                    releasing = true;
                    if (env > 1f) env = 1f;
                }
                env *= releaseCoef;
            }
            if (!filterSettled) fenv *= filterCoef;
            double m1 = inc1, m2 = inc2;
            if (vibDepth != 0 && n > _vibDelay)
            {
                if (vibAmount < 1f) vibAmount += _vibRamp;
                vibPhase += _vibInc;
                if (vibPhase >= 1.0) vibPhase -= 1.0;
                float vib = SineTable.Sin(vibPhase) * vibAmount;
                double ratio = 1.0 + vibDepth * vib;
                m1 *= ratio;
                m2 *= ratio;
            }
            float s = TShape.Next(ref o1, m1);
            if (twoOsc) s += TShape.Next(ref o2, m2);
            block[offset + n] += svf.Low(s * oscGain) * env * gain;
        }
        voice.N = Math.Max(voice.N, end);
        voice.Env = env;
        voice.Decay = decay;
        voice.FilterEnv = fenv;
        voice.VibAmount = vibAmount;
        voice.VibPhase = vibPhase;
        voice.Releasing = releasing;
        voice.Osc1 = o1;
        voice.Osc2 = o2;
        voice.Filter = svf;
        voice.LastCutoff = lastCutoff;
        voice.FilterSettled = filterSettled;
        voice.DecaySettled = decaySettled;
    }

    private struct Voice : ISoundingEvent
    {
        public int Index;
        public int Start;
        public int Length;
        public int Gate;
        public int N;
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

        public readonly int Order => Index;
        public readonly bool Finished => N >= Length;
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
