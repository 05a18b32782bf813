/*
 * Turns a list of notes into sound by walking it once over a buffer that spans the whole song.
 * What the notes share is worked out from the patch first; each note then runs alone, sample by
 * sample, through envelope, vibrato, oscillators and low-pass filter. One random generator serves
 * the whole list, so a note's start phases depend on its place in it. Samples are added to what
 * the buffer already holds.
 */
namespace Springbeat.Game.Content;

/// <summary>Renders the notes of one instrument into a mono buffer, each note with its own
/// oscillators, envelopes and filter, added in list order.</summary>
internal static class VoiceRenderer
{
    private const int Rate = SongArrangement.SampleRate;
    private const int ControlBlock = 16;

    public static void Render(float[] output, List<NoteEvent> notes, InstrumentPatch patch, ulong seed)
    {
        var wave = Oscillator.Parse(patch.Wave);
        var rng = new SynthRandom(seed);
        double detune = patch.Detune != 0 ? DetMath.Exp2(patch.Detune / 1200.0) : 1.0;
        bool twoOsc = patch.Detune != 0;
        float oscGain = twoOsc ? 0.5f : 1f;
        // At least one sample, so the increment below stays finite.
        int attack = Math.Max(1, (int)(Math.Max(0.001, patch.Attack) * Rate));
        float attackInc = 1f / attack;
        float decayCoef = DetMath.DecayCoefficient(Math.Max(0.005, patch.Decay), Rate);
        double release = Math.Max(0.005, patch.Release);
        float releaseCoef = DetMath.DecayCoefficient(release, Rate);
        // The release stops at -80 dB, where cutting it off cannot be heard.
        int releaseSamples = (int)(release * Rate * 80.0 / 60.0);
        float filterCoef = DetMath.DecayCoefficient(Math.Max(0.005, patch.FilterDecay), Rate);
        float sustain = (float)Math.Clamp(patch.Sustain, 0, 1);
        float level = (float)patch.Level;
        double vibDepth = patch.Vibrato * 0.000577623; // cents to a frequency ratio, near 1
        double vibInc = 5.5 / Rate;
        int vibDelay = Rate / 4;
        float vibRamp = 1f / (0.3f * Rate);

        for (int e = 0; e < notes.Count; e++)
        {
            var note = notes[e];
            double hz = DetMath.MidiToHz(note.Midi);
            double inc1 = hz / Rate, inc2 = hz * detune / Rate;
            double keyTrack = DetMath.Exp2(0.3 * (note.Midi - 60) / 12.0);
            // Both phases are drawn even when only one oscillator sounds, so switching detune on
            // or off leaves the later notes' phases alone.
            var o1 = new Oscillator { Phase = rng.NextUnit() };
            var o2 = new Oscillator { Phase = rng.NextUnit() };
            var svf = new Svf();
            float env = 0f, decay = 1f, fenv = 1f, vib = 0f, vibAmount = 0f;
            double vibPhase = 0;
            bool releasing = false;
            // Zero or negative for a note that starts at or past the buffer's end, and the loop
            // then does nothing.
            int length = Math.Min(note.Gate + releaseSamples, output.Length - note.Start);
            float gain = level * note.Velocity;
            for (int n = 0; n < length; n++)
            {
                // The test holds at n = 0 too, so the filter has its coefficients before the first
                // sample; later retunes keep its integrator states.
                if (n % ControlBlock == 0)
                {
                    double cutoff = (patch.Cutoff + patch.EnvAmount * note.Velocity * fenv) * note.CutoffScale * keyTrack;
                    svf.Set(cutoff, patch.Resonance, Rate);
                }
                if (n < note.Gate)
                {
                    if (n < attack) env += attackInc;
                    else
                    {
                        decay *= decayCoef;
                        // Decay falls from 1 towards 0, so the level slides from 1 to the sustain:
                        // with a sustain of 0.6 and decay at 0.5 it is 0.8.
                        env = sustain + (1f - sustain) * decay;
                    }
                }
                else
                {
                    if (!releasing)
                    {
                        releasing = true;
                        // Summed float increments can end the attack slightly above 1. A gate
                        // shorter than the attack releases from whatever level was reached.
                        if (env > 1f) env = 1f;
                    }
                    env *= releaseCoef;
                }
                fenv *= filterCoef;
                double m1 = inc1, m2 = inc2;
                if (vibDepth != 0 && n > vibDelay)
                {
                    if (vibAmount < 1f) vibAmount += vibRamp;
                    vibPhase += vibInc;
                    if (vibPhase >= 1.0) vibPhase -= 1.0;
                    vib = SineTable.Sin(vibPhase) * vibAmount;
                    double ratio = 1.0 + vibDepth * vib;
                    m1 *= ratio;
                    m2 *= ratio;
                }
                float s = o1.Next(wave, m1);
                if (twoOsc) s += o2.Next(wave, m2);
                output[note.Start + n] += svf.Low(s * oscGain) * env * gain;
            }
        }
    }
}
