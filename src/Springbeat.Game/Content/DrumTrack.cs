/*
 * Renders the hits of one or two drum kinds into successive blocks, so that one hit may span many
 * blocks. The constructor picks out the hits, orders them by start and works out what they share.
 * Each Render call begins the hits due before the block's end, lets each sounding hit add its part
 * through the method for its kind, then drops the finished ones. A hit's progress lives in its
 * Sounding, which the drum methods load into locals and store back. Blocks must be asked for in
 * order and without gaps, since nothing rewinds _nextToStart or a hit's N.
 */
using System.Runtime.CompilerServices;

namespace Springbeat.Game.Content;

/// <summary>
/// Noise and pitch-swept drums of one or two kinds, each hit with a short attack ramp so nothing
/// clicks, rendered a block at a time. Every hit draws its noise from a generator of its own,
/// seeded by its place in the song's list of hits.
/// </summary>
internal sealed class DrumTrack : TrackRenderer
{
    private const int Rate = SongArrangement.SampleRate;

    private readonly List<DrumHit> _hits;
    /// <summary>
    /// Indices into _hits of the hits this track plays, in list order.
    /// </summary>
    private readonly int[] _mine;
    /// <summary>
    /// Positions in _mine, not in _hits, so a hit is reached as _hits[_mine[_byStart[k]]]. Render
    /// stops looking at the first hit that is not yet due, which works only if starts ascend here.
    /// </summary>
    private readonly int[] _byStart;
    /// <summary>
    /// Hits before this place in _byStart have already begun; it only moves forward.
    /// </summary>
    private int _nextToStart;
    private readonly SoundingEvents<Sounding> _sounding = new();
    private readonly int _songSamples;
    private readonly DrumKitSettings _kit;
    private readonly bool _chip;
    private readonly ulong _seed;

    // What every hit of a kind shares, worked out once: decay coefficients and filters not yet run.
    private readonly float _kickAmpCoef, _kickPitchCoef, _kickClickCoef;
    private readonly float _snareNoiseCoef, _snareToneCoef;
    /// <summary>
    /// Filters are structs: Begin copies this one into the hit, so overlapping hits each run their
    /// own state and the shared one stays at rest.
    /// </summary>
    private readonly Svf _snareFilter;
    private readonly Svf _clapFilter;
    private readonly float _clapTailCoef, _clapBurstCoef;
    private readonly Svf _hatFilter;
    private readonly float _hatCoef, _openCoef;
    private readonly Svf _crashHigh, _crashBand;
    private readonly float _crashCoef;

    public DrumTrack(List<DrumHit> hits, DrumKitSettings kit, ulong seed, DrumKind a, DrumKind b, int songSamples)
    {
        _hits = hits;
        _kit = kit;
        _seed = seed;
        _songSamples = songSamples;
        _chip = kit.Style == "chip";
        var mine = new List<int>();
        for (int i = 0; i < hits.Count; i++)
            if (hits[i].Kind == a || hits[i].Kind == b) mine.Add(i);
        _mine = mine.ToArray();
        _byStart = ByStart(_mine.Length, i => hits[_mine[i]].Start);

        _kickAmpCoef = DetMath.DecayCoefficient(kit.KickDecay, Rate);
        _kickPitchCoef = DetMath.DecayCoefficient(_chip ? 0.08 : 0.12, Rate);
        _kickClickCoef = DetMath.DecayCoefficient(0.006, Rate);
        _snareNoiseCoef = DetMath.DecayCoefficient(kit.SnareDecay, Rate);
        _snareToneCoef = DetMath.DecayCoefficient(0.12, Rate);
        // The filters have to be set in the constructor: a call on a readonly struct field
        // anywhere else would change a temporary copy and leave the field as it was.
        _snareFilter.Set(_chip ? 800 : 1500, 0.1, Rate);
        _clapFilter.Set(1200, 0.45, Rate);
        _clapTailCoef = DetMath.DecayCoefficient(kit.ClapDecay, Rate);
        _clapBurstCoef = DetMath.DecayCoefficient(0.012, Rate);
        _hatFilter.Set(_chip ? 5000 : 7500, 0.3, Rate);
        _hatCoef = DetMath.DecayCoefficient(kit.HatDecay, Rate);
        _openCoef = DetMath.DecayCoefficient(kit.OpenDecay, Rate);
        _crashHigh.Set(3500, 0.2, Rate);
        _crashBand.Set(6000, 0.6, Rate);
        _crashCoef = DetMath.DecayCoefficient(kit.CrashDecay, Rate);
    }

    /// <summary>
    /// Adds samples from to from + count - 1 of the song into the first block, without clearing it
    /// first.
    /// </summary>
    public override void Render(float[][] blocks, int from, int count)
    {
        var block = blocks[0].AsSpan(0, count);
        int to = from + count;
        // A hit starting exactly at to belongs to the next block.
        while (_nextToStart < _byStart.Length && _hits[_mine[_byStart[_nextToStart]]].Start < to)
            Begin(_mine[_byStart[_nextToStart++]]);
        for (int i = 0; i < _sounding.Count; i++)
        {
            // Taken by ref because Sounding is a struct: with a plain copy, the envelopes and N
            // advanced below would be lost and the hit would begin again in the next block.
            ref var s = ref _sounding[i];
            // end counts from the hit's start, and offset turns such counts into block indices.
            // With blocks of 1024, a hit at 1000 has end 24 in the first block and fills indices
            // 1000 to 1023; in the second, offset is -24, so n = 24 lands on index 0.
            int end = Math.Min(s.Length, to - s.Start);
            int offset = s.Start - from;
            switch (s.Kind)
            {
                case DrumKind.Kick: Kick(ref s, block, offset, end); break;
                case DrumKind.Snare: Snare(ref s, block, offset, end); break;
                case DrumKind.Clap: Clap(ref s, block, offset, end); break;
                case DrumKind.Hat:
                case DrumKind.Open: Hat(ref s, block, offset, end); break;
                case DrumKind.Crash: Crash(ref s, block, offset, end); break;
            }
            // The next block resumes at this sample; Max keeps the position from moving back.
            s.N = Math.Max(s.N, end);
        }
        // Done after the loop, so that the list does not shift while it is being walked.
        _sounding.RemoveFinished();
    }

    /// <summary>A hit rings until it is 80 dB down, and a little more.</summary>
    private static int Length(double decaySeconds) => (int)(decaySeconds * Rate * 80.0 / 60.0) + 64;

    /// <summary>
    /// Builds the starting state of one hit, given its index in _hits. Envelopes that are
    /// multiplied from the first sample start at 1; kick and clap leave E1 at 0, because their
    /// attack overwrites it at n = 0.
    /// </summary>
    private void Begin(int index)
    {
        var h = _hits[index];
        var kit = _kit;
        // The noise seed is the same formula as in DrumRenderer.Render, so a hit draws the same
        // noise in both, however the song is cut into blocks.
        var s = new Sounding
        {
            Index = index,
            Start = h.Start,
            Kind = h.Kind,
            Random = new SynthRandom(_seed * 1000003UL + (ulong)index),
        };
        switch (h.Kind)
        {
            case DrumKind.Kick:
                s.Length = Length(kit.KickDecay);
                s.Gain = (float)kit.KickLevel * h.Velocity;
                s.E2 = 1f;
                s.E3 = 1f;
                s.Noise = new SynthRandom(977);
                break;
            case DrumKind.Snare:
                s.Length = Length(kit.SnareDecay);
                s.Gain = (float)kit.SnareLevel * h.Velocity;
                s.E1 = 1f;
                s.E2 = 1f;
                s.F1 = _snareFilter;
                break;
            case DrumKind.Clap:
                // The tail starts to decay only after the three bursts, so the hit gets 25 ms
                // more: with a decay of 0.25 s at 44100 Hz, 14764 + 1102 = 15866 samples.
                s.Length = Length(kit.ClapDecay) + Rate / 40;
                s.Gain = (float)kit.ClapLevel * h.Velocity * 2.2f;
                s.E2 = 1f;
                s.F1 = _clapFilter;
                break;
            case DrumKind.Hat:
                s.Length = Length(kit.HatDecay);
                s.Gain = (float)kit.HatLevel * h.Velocity;
                // Closed and open hats share one method and one filter setting, so the hit itself
                // carries the coefficient that tells them apart.
                s.Coef = _hatCoef;
                s.E1 = 1f;
                s.F1 = _hatFilter;
                break;
            case DrumKind.Open:
                s.Length = Length(kit.OpenDecay);
                s.Gain = (float)(kit.HatLevel * 0.8) * h.Velocity;
                s.Coef = _openCoef;
                s.E1 = 1f;
                s.F1 = _hatFilter;
                break;
            case DrumKind.Crash:
                s.Length = Length(kit.CrashDecay);
                s.Gain = (float)kit.CrashLevel * h.Velocity;
                s.E1 = 1f;
                s.F1 = _crashHigh;
                s.F2 = _crashBand;
                break;
        }
        // Capped after the switch so that it covers each kind's full length. A hit starting at or
        // past the song's end comes out at zero or less and is not added.
        s.Length = Math.Min(s.Length, _songSamples - h.Start);
        if (s.Length > 0) _sounding.Add(s);
    }

    /// <summary>
    /// Runs on local copies of the hit's state and stores them back after the loop; a value not
    /// stored would jump back at the next block and could be heard as a click. The attribute makes
    /// the runtime compile the loop fully optimised at once, without a slower first tier.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Kick(ref Sounding s, Span<float> output, int offset, int end)
    {
        float amp = s.E1, pitch = s.E2, click = s.E3;
        float ampCoef = _kickAmpCoef, pitchCoef = _kickPitchCoef, clickCoef = _kickClickCoef, gain = s.Gain;
        int attack = Rate / 2000;
        bool chip = _chip;
        var osc = s.Osc1;
        var noise = s.Noise;
        double start = _kit.KickStart, stop = _kit.KickEnd;
        for (int n = s.N; n < end; n++)
        {
            // n counts from the hit's start, not the block's, so an attack cut by a block boundary
            // carries on: if 10 samples fit in the first block, the next one opens at 11/22.
            amp = n < attack ? (n + 1f) / attack : amp * ampCoef;
            pitch *= pitchCoef;
            double hz = stop + (start - stop) * pitch;
            float body = chip ? osc.NextSquare(hz / Rate) : osc.NextSine(hz / Rate);
            if (chip) body *= 0.6f;
            // A short burst of noise gives the kick its attack, which also marks the beat clearly.
            click *= clickCoef;
            float x = body * amp + noise.NextBipolar() * click * 0.25f * (n < attack ? (n + 1f) / attack : 1f);
            // Gentle saturation for weight.
            x *= 1.3f;
            x /= 1f + Math.Abs(x) * 0.3f;
            output[offset + n] += x * gain;
        }
        s.E1 = amp;
        s.E2 = pitch;
        s.E3 = click;
        s.Osc1 = osc;
        s.Noise = noise;
    }

    /// <summary>
    /// E1 carries the envelope of the noise and E2 that of the tone. Both fall from the first
    /// sample, with the attack ramp applied separately to their sum.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Snare(ref Sounding s, Span<float> output, int offset, int end)
    {
        float noiseEnv = s.E1, toneEnv = s.E2, held = s.Held;
        float noiseCoef = _snareNoiseCoef, toneCoef = _snareToneCoef, gain = s.Gain;
        var hp = s.F1;
        var tone1 = s.Osc1;
        var tone2 = s.Osc2;
        var rng = s.Random;
        bool chip = _chip;
        double tone = _kit.SnareTone;
        int attack = Rate / 2000;
        for (int n = s.N; n < end; n++)
        {
            float ramp = n < attack ? (n + 1f) / attack : 1f;
            noiseEnv *= noiseCoef;
            toneEnv *= toneCoef;
            float white = rng.NextBipolar();
            if (chip)
            {
                // Stepped noise, as an old sound chip makes it.
                if ((n & 3) == 0) held = white;
                // Held outlives the block because a boundary may fall within a group of four: if a
                // block stops after n = 5, sample 6 still needs the draw made at n = 4.
                white = held;
            }
            // Two sines, the second 1.74 times as high and half as strong: 190 Hz is joined by
            // 330.6 Hz.
            float body = tone1.NextSine(tone / Rate) * 0.6f + tone2.NextSine(tone * 1.74 / Rate) * 0.3f;
            float x = hp.High(white) * noiseEnv * 0.9f + body * toneEnv * 0.7f;
            output[offset + n] += x * gain * ramp;
        }
        s.E1 = noiseEnv;
        s.E2 = toneEnv;
        s.Held = held;
        s.F1 = hp;
        s.Osc1 = tone1;
        s.Osc2 = tone2;
        s.Random = rng;
    }

    /// <summary>
    /// The burst a sample belongs to follows from n alone, so no burst counter has to be kept
    /// between blocks, only the envelope, tail, filter and generator.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Clap(ref Sounding s, Span<float> output, int offset, int end)
    {
        float env = s.E1, tail = s.E2;
        float tailCoef = _clapTailCoef, burstCoef = _clapBurstCoef, gain = s.Gain;
        var bp = s.F1;
        var rng = s.Random;
        int spacing = Rate / 110;
        int attack = Rate / 2000;
        for (int n = s.N; n < end; n++)
        {
            // Three quick bursts, then the tail: the smear of many hands.
            int burst = n / spacing;
            int inBurst = n - burst * spacing;
            if (burst < 3)
            {
                env = inBurst < attack ? (inBurst + 1f) / attack : env * burstCoef;
            }
            else
            {
                // Untouched during the bursts, so the tail sets out from full level at burst 3,
                // whatever env had fallen to.
                tail *= tailCoef;
                env = tail * (inBurst < attack && burst == 3 ? (inBurst + 1f) / attack : 1f);
            }
            output[offset + n] += bp.Band(rng.NextBipolar()) * env * gain;
        }
        s.E1 = env;
        s.E2 = tail;
        s.F1 = bp;
        s.Random = rng;
    }

    /// <summary>
    /// Plays closed and open hats alike; Begin has already given the hit its own Coef, Gain and
    /// Length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Hat(ref Sounding s, Span<float> output, int offset, int end)
    {
        float env = s.E1, held = s.Held, coef = s.Coef, gain = s.Gain;
        var hp = s.F1;
        var rng = s.Random;
        bool chip = _chip;
        int attack = Rate / 4000;
        for (int n = s.N; n < end; n++)
        {
            env *= coef;
            float white = rng.NextBipolar();
            if (chip)
            {
                if ((n & 1) == 0) held = white;
                white = held;
            }
            // 11 samples at 44100 Hz, half the snare's ramp, which keeps the start of so short a
            // sound sharp.
            float ramp = n < attack ? (n + 1f) / attack : 1f;
            output[offset + n] += hp.High(white) * env * gain * ramp;
        }
        s.E1 = env;
        s.Held = held;
        s.F1 = hp;
        s.Random = rng;
    }

    /// <summary>
    /// Runs two filters over one noise stream, so both F1 and F2 have to be stored back for the
    /// next block.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Crash(ref Sounding s, Span<float> output, int offset, int end)
    {
        float env = s.E1, coef = _crashCoef, gain = s.Gain;
        var hp = s.F1;
        var bp = s.F2;
        var rng = s.Random;
        int attack = Rate / 1000;
        for (int n = s.N; n < end; n++)
        {
            env *= coef;
            float white = rng.NextBipolar();
            float ramp = n < attack ? (n + 1f) / attack : 1f;
            output[offset + n] += (hp.High(white) * 0.7f + bp.Band(white) * 0.6f) * env * gain * ramp;
        }
        s.E1 = env;
        s.F1 = hp;
        s.F2 = bp;
        s.Random = rng;
    }

    /// <summary>A hit that is sounding: its envelopes, filters, oscillators and noise so far.</summary>
    private struct Sounding : ISoundingEvent
    {
        public int Index;
        public int Start;
        /// <summary>
        /// Length and N both count samples from Start; N is the next one to render.
        /// </summary>
        public int Length;
        public int N;
        public DrumKind Kind;
        public float Gain;
        /// <summary>
        /// Set and read for hats only; the other drums take their coefficients from the track.
        /// </summary>
        public float Coef;
        /// <summary>
        /// The meaning depends on Kind: amplitude, pitch and click for a kick; noise and tone for a
        /// snare; current level and tail for a clap; E1 alone for hats and crashes.
        /// </summary>
        public float E1, E2, E3;
        public float Held;
        /// <summary>
        /// A kick uses only Osc1, a snare both.
        /// </summary>
        public Oscillator Osc1, Osc2;
        public Svf F1, F2;
        public SynthRandom Random;
        public SynthRandom Noise;

        /// <summary>
        /// The place in the song's list, not the order of starting. Float sums depend on the order
        /// of adding, so this is what lets overlapping hits add up in list order, as in
        /// DrumRenderer.Render.
        /// </summary>
        public readonly int Order => Index;
        public readonly bool Finished => N >= Length;
    }
}
