/*
 * Adds drum hits and risers to a mono buffer, placing each at its own start position. Render picks
 * the hits of one or two kinds and sends each to the method for its kind, which builds fresh
 * envelopes, oscillators and filters, runs the hit from first sample to last and sums into what
 * the buffer already holds. No state passes from one hit to the next, so hits may overlap.
 * DrumTrack repeats the same arithmetic, constants and seeding block by block, so a change to a
 * drum's sound here must be made there too if the two are to agree.
 */
namespace Springbeat.Game.Content;

/// <summary>Noise and pitch-swept drums, each hit with a short attack ramp so nothing clicks.</summary>
internal static class DrumRenderer
{
    private const int Rate = SongArrangement.SampleRate;

    /// <summary>Renders every hit of the given kinds, in list order, into a mono buffer.</summary>
    public static void Render(float[] output, List<DrumHit> hits, DrumKitSettings kit, ulong seed, DrumKind a, DrumKind b)
    {
        // An exact, case-sensitive match: any other style gives the analog sounds. Claps and
        // crashes sound the same in both.
        bool chip = kit.Style == "chip";
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            if (h.Kind != a && h.Kind != b) continue;
            // The seed uses the hit's index in the full list, not its place among the chosen
            // kinds, so a hit keeps its noise whichever kinds are rendered together.
            var rng = new SynthRandom(seed * 1000003UL + (ulong)i);
            switch (h.Kind)
            {
                case DrumKind.Kick: Kick(output, h, kit, chip); break;
                case DrumKind.Snare: Snare(output, h, kit, chip, ref rng); break;
                case DrumKind.Clap: Clap(output, h, kit, ref rng); break;
                case DrumKind.Hat: Hat(output, h, kit.HatDecay, kit.HatLevel, chip, ref rng); break;
                case DrumKind.Open: Hat(output, h, kit.OpenDecay, kit.HatLevel * 0.8, chip, ref rng); break;
                case DrumKind.Crash: Crash(output, h, kit, ref rng); break;
            }
        }
    }

    /// <summary>
    /// A decay time is a fall of 60 dB, so 80/60 of it reaches 80 dB. At 44100 Hz a decay of 0.25 s
    /// gives 11025 * 80 / 60 + 64 = 14764 samples, or fewer if the buffer ends sooner.
    /// </summary>
    private static int Length(float[] output, DrumHit h, double decaySeconds)
        => Math.Min((int)(decaySeconds * Rate * 80.0 / 60.0) + 64, output.Length - h.Start);

    private static void Kick(float[] output, DrumHit h, DrumKitSettings kit, bool chip)
    {
        int length = Length(output, h, kit.KickDecay);
        float amp = 0f, ampCoef = DetMath.DecayCoefficient(kit.KickDecay, Rate);
        float pitch = 1f, pitchCoef = DetMath.DecayCoefficient(chip ? 0.08 : 0.12, Rate);
        float click = 1f, clickCoef = DetMath.DecayCoefficient(0.006, Rate);
        float gain = (float)kit.KickLevel * h.Velocity;
        int attack = Rate / 2000;
        var osc = new Oscillator();
        // A fixed seed, so each kick has the same click, unlike the drums that draw from the
        // generator seeded per hit.
        var noise = new SynthRandom(977);
        double start = kit.KickStart, end = kit.KickEnd;
        for (int n = 0; n < length; n++)
        {
            // Climbs in a straight line to exactly 1 and decays from there without a step: at
            // 44100 Hz attack is 22, giving 1/22, 2/22 and so on to 22/22.
            amp = n < attack ? (n + 1f) / attack : amp * ampCoef;
            pitch *= pitchCoef;
            // As pitch falls from 1 towards 0 the frequency slides from start to end: with 160 and
            // 50, a pitch of 0.5 gives 50 + 110 * 0.5 = 105 Hz.
            double hz = end + (start - end) * pitch;
            float body = osc.Next(chip ? Waveform.Square : Waveform.Sine, hz / Rate);
            if (chip) body *= 0.6f;
            // A short burst of noise gives the kick its attack, which also marks the beat clearly.
            click *= clickCoef;
            float s = body * amp + noise.NextBipolar() * click * 0.25f * (n < attack ? (n + 1f) / attack : 1f);
            // Gentle saturation for weight.
            s *= 1.3f;
            // Bends loud samples more than quiet ones: 1.3 becomes 1.3 / 1.39, about 0.94, while
            // values near zero pass almost unchanged.
            s /= 1f + Math.Abs(s) * 0.3f;
            output[h.Start + n] += s * gain;
        }
    }

    private static void Snare(float[] output, DrumHit h, DrumKitSettings kit, bool chip, ref SynthRandom rng)
    {
        int length = Length(output, h, kit.SnareDecay);
        // Noise and tone decay apart: the kit sets the time of the noise, while the tone takes a
        // fixed 0.12 s.
        float noiseEnv = 1f, noiseCoef = DetMath.DecayCoefficient(kit.SnareDecay, Rate);
        float toneEnv = 1f, toneCoef = DetMath.DecayCoefficient(0.12, Rate);
        var hp = new Svf();
        hp.Set(chip ? 800 : 1500, 0.1, Rate);
        var tone1 = new Oscillator();
        var tone2 = new Oscillator();
        float gain = (float)kit.SnareLevel * h.Velocity;
        int attack = Rate / 2000;
        float held = 0f;
        for (int n = 0; n < length; n++)
        {
            float ramp = n < attack ? (n + 1f) / attack : 1f;
            noiseEnv *= noiseCoef;
            toneEnv *= toneCoef;
            float white = rng.NextBipolar();
            if (chip)
            {
                // Stepped noise, as an old sound chip makes it.
                if ((n & 3) == 0) held = white;
                // The generator draws on each sample, but only one draw in four is kept: samples 0
                // to 3 share the draw of sample 0.
                white = held;
            }
            float tone = tone1.Next(Waveform.Sine, kit.SnareTone / Rate) * 0.6f + tone2.Next(Waveform.Sine, kit.SnareTone * 1.74 / Rate) * 0.3f;
            float s = hp.High(white) * noiseEnv * 0.9f + tone * toneEnv * 0.7f;
            output[h.Start + n] += s * gain * ramp;
        }
    }

    private static void Clap(float[] output, DrumHit h, DrumKitSettings kit, ref SynthRandom rng)
    {
        int length = Length(output, h, kit.ClapDecay) + Rate / 40;
        var bp = new Svf();
        bp.Set(1200, 0.45, Rate);
        float tailCoef = DetMath.DecayCoefficient(kit.ClapDecay, Rate);
        float burstCoef = DetMath.DecayCoefficient(0.012, Rate);
        // Distance between burst starts: 400 samples at 44100 Hz, so the tail begins at sample
        // 1200, about 27 ms in.
        int spacing = Rate / 110;
        float env = 0f, tail = 1f;
        float gain = (float)kit.ClapLevel * h.Velocity * 2.2f;
        int attack = Rate / 2000;
        for (int n = 0; n < length; n++)
        {
            // Three quick bursts, then the tail: the smear of many hands.
            int burst = n / spacing;
            int inBurst = n - burst * spacing;
            if (burst < 3)
            {
                // Each burst climbs afresh, whatever the last one left. Sample 850 is burst 2 with
                // inBurst 50, past the 22-sample ramp and already decaying.
                env = inBurst < attack ? (inBurst + 1f) / attack : env * burstCoef;
            }
            else
            {
                tail *= tailCoef;
                // Without the test for burst 3 the tail would dip again at each later multiple of
                // spacing.
                env = tail * (inBurst < attack && burst == 3 ? (inBurst + 1f) / attack : 1f);
            }
            output[h.Start + n] += bp.Band(rng.NextBipolar()) * env * gain;
        }
    }

    private static void Hat(float[] output, DrumHit h, double decay, double level, bool chip, ref SynthRandom rng)
    {
        int length = Length(output, h, decay);
        var hp = new Svf();
        hp.Set(chip ? 5000 : 7500, 0.3, Rate);
        float env = 1f, coef = DetMath.DecayCoefficient(decay, Rate);
        float gain = (float)level * h.Velocity;
        int attack = Rate / 4000;
        float held = 0f;
        for (int n = 0; n < length; n++)
        {
            env *= coef;
            float white = rng.NextBipolar();
            if (chip)
            {
                // Holds a draw for two samples, half as long as the snare does, so the steps are
                // finer.
                if ((n & 1) == 0) held = white;
                white = held;
            }
            float ramp = n < attack ? (n + 1f) / attack : 1f;
            output[h.Start + n] += hp.High(white) * env * gain * ramp;
        }
    }

    private static void Crash(float[] output, DrumHit h, DrumKitSettings kit, ref SynthRandom rng)
    {
        int length = Length(output, h, kit.CrashDecay);
        var hp = new Svf();
        hp.Set(3500, 0.2, Rate);
        var bp = new Svf();
        bp.Set(6000, 0.6, Rate);
        float env = 1f, coef = DetMath.DecayCoefficient(kit.CrashDecay, Rate);
        float gain = (float)kit.CrashLevel * h.Velocity;
        int attack = Rate / 1000;
        for (int n = 0; n < length; n++)
        {
            env *= coef;
            float white = rng.NextBipolar();
            float ramp = n < attack ? (n + 1f) / attack : 1f;
            // One draw feeds both filters, so they shade the same noise instead of adding two
            // separate hisses.
            output[h.Start + n] += (hp.High(white) * 0.7f + bp.Band(white) * 0.6f) * env * gain * ramp;
        }
    }

    /// <summary>Rising filtered noise over each riser's span, fading in and stopping just before the next section.</summary>
    public static void Risers(float[] output, List<RiserEvent> risers, ulong seed)
    {
        for (int i = 0; i < risers.Count; i++)
        {
            var r = risers[i];
            var rng = new SynthRandom(seed + 7919UL * (ulong)(i + 1));
            var bp = new Svf();
            int length = Math.Min(r.Length, output.Length - r.Start);
            int fadeOut = Rate / 50;
            for (int n = 0; n < length; n++)
            {
                float p = (float)n / length;
                // The centre climbs evenly in octaves, from 400 Hz towards 400 * 2^4.5, about 9051
                // Hz. Moving it once in 32 samples still gives tiny steps: about 0.003 octave in a
                // riser of one second.
                if (n % 32 == 0) bp.Set(400 * DetMath.Exp2(4.5 * p), 0.7, Rate);
                float env = p * p;
                // The squared rise is loudest at its end, so the last 20 ms are pulled down to
                // 1/fadeOut at the final sample. A riser shorter than fadeOut has this factor over
                // its whole length.
                if (n > length - fadeOut) env *= (float)(length - n) / fadeOut;
                output[r.Start + n] += bp.Band(rng.NextBipolar()) * env * 0.12f;
            }
        }
    }
}
