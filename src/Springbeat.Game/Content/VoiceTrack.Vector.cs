/*
 * Runs two to four sounding notes of one patch through a single loop, with one vector element for
 * each note. RunGroup enters at RunVector, which loads the notes' Lane state into vectors, works
 * the whole piece, and hands the state back through Store. Between load and store the vectors hold
 * the live envelopes, phases and filter states, and the Lane fields are stale, except for the
 * cutoff and coefficients that Cutoff and Tune write as they go. The next piece may run the same
 * note in the plain loop, so Store must leave a Lane just as Lane.Next would.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Springbeat.Game.Content;

internal sealed partial class VoiceTrack
{
    /// <summary>
    /// Takes the output of idle lanes. It is never cleared or read for sound, and it grows but does
    /// not shrink.
    /// </summary>
    private float[] _scratch = [];

    /// <summary>
    /// Up to four notes over song samples <c>[start, end)</c> in the lanes of vectors, so that their
    /// filters' chains run side by side in one instruction stream. Every lane goes through the
    /// operations <see cref="Lane.Next{TShape}"/> does, in the same order: where that has a branch,
    /// both sides are worked out and each lane keeps the side its own note takes. Retuning a filter
    /// stays one note at a time. The notes are added to their tracks in lane order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunVector<TShape>(float[][] blocks, int from, int start, int end, int grouped) where TShape : struct, IShape
    {
        int count = end - start;
        if (_scratch.Length < count) _scratch = new float[Math.Max(count, 4096)];
        // One idle lane stands in for every missing note. Its gain is 0, so it adds only zeros,
        // and what Store writes into it is dropped with the local.
        var idle = IdleLane();
        // These references point into the Sounding lists, so no note may be added or removed while
        // they are held; Render does both outside the sample loops.
        ref Lane l0 = ref LaneOf(0);
        ref Lane l1 = ref grouped > 1 ? ref LaneOf(1) : ref idle;
        ref Lane l2 = ref grouped > 2 ? ref LaneOf(2) : ref idle;
        ref Lane l3 = ref grouped > 3 ? ref LaneOf(3) : ref idle;
        // Lanes of the same track get the same span, which is why the sums at the end of the loop
        // are made one after another.
        var o0 = OutputOf(blocks, 0, from, start, count);
        var o1 = grouped > 1 ? OutputOf(blocks, 1, from, start, count) : _scratch.AsSpan(0, count);
        var o2 = grouped > 2 ? OutputOf(blocks, 2, from, start, count) : _scratch.AsSpan(0, count);
        var o3 = grouped > 3 ? OutputOf(blocks, 3, from, start, count) : _scratch.AsSpan(0, count);
        ref readonly var p = ref _patch;

        var n = Vector128.Create(l0.N, l1.N, l2.N, l3.N);
        var gate = Vector128.Create(l0.Gate, l1.Gate, l2.Gate, l3.Gate);
        var attack = Vector128.Create(p.Attack);
        var env = Vector128.Create(l0.Env, l1.Env, l2.Env, l3.Env);
        var decay = Vector128.Create(l0.Decay, l1.Decay, l2.Decay, l3.Decay);
        var fenv = Vector128.Create(l0.FilterEnv, l1.FilterEnv, l2.FilterEnv, l3.FilterEnv);
        var gain = Vector128.Create(l0.Gain, l1.Gain, l2.Gain, l3.Gain);
        var ic1 = Vector128.Create(l0.Filter.State1, l1.Filter.State1, l2.Filter.State1, l3.Filter.State1);
        var ic2 = Vector128.Create(l0.Filter.State2, l1.Filter.State2, l2.Filter.State2, l3.Filter.State2);
        var a1 = Vector128.Create(l0.Filter.A1, l1.Filter.A1, l2.Filter.A1, l3.Filter.A1);
        var a2 = Vector128.Create(l0.Filter.A2, l1.Filter.A2, l2.Filter.A2, l3.Filter.A2);
        var a3 = Vector128.Create(l0.Filter.A3, l1.Filter.A3, l2.Filter.A3, l3.Filter.A3);
        var decaySettled = Mask(l0.DecaySettled, l1.DecaySettled, l2.DecaySettled, l3.DecaySettled);
        // The opposite sense of the lane's flag: set while the filter still follows its envelope,
        // so an all-zero vector means no retuning is left to do.
        var filterLoose = Mask(!l0.FilterSettled, !l1.FilterSettled, !l2.FilterSettled, !l3.FilterSettled);
        var phase1Low = Vector128.Create(l0.Osc1.Phase, l1.Osc1.Phase);
        var phase1High = Vector128.Create(l2.Osc1.Phase, l3.Osc1.Phase);
        var phase2Low = Vector128.Create(l0.Osc2.Phase, l1.Osc2.Phase);
        var phase2High = Vector128.Create(l2.Osc2.Phase, l3.Osc2.Phase);
        // The increments stay fixed for the whole piece. That holds because notes with vibrato are
        // kept out of this loop.
        var inc1Low = Vector128.Create(l0.Inc1, l1.Inc1);
        var inc1High = Vector128.Create(l2.Inc1, l3.Inc1);
        var inc2Low = Vector128.Create(l0.Inc2, l1.Inc2);
        var inc2High = Vector128.Create(l2.Inc2, l3.Inc2);

        var one = Vector128.Create(1f);
        var two = Vector128.Create(2f);
        var oneDouble = Vector128.Create(1.0);
        var attackInc = Vector128.Create(p.AttackInc);
        var decayCoef = Vector128.Create(p.DecayCoef);
        var sustain = Vector128.Create(p.Sustain);
        var rest = Vector128.Create(1f - p.Sustain);
        var settledDecay = Vector128.Create(p.SettledDecay);
        var releaseCoef = Vector128.Create(p.ReleaseCoef);
        var filterCoef = Vector128.Create(p.FilterCoef);
        var oscGain = Vector128.Create(p.OscGain);
        // With a control block of 16 the mask is 15, and n & 15 is zero at 0, 16, 32 and so on.
        // This matches the remainder test only while the block is a power of two.
        var control = Vector128.Create(Patch.ControlBlock - 1);
        bool twoOsc = p.TwoOsc;

        for (int i = 0; i < count; i++)
        {
            // Filters still following their envelope are retuned, one note at a time, at their control points.
            if (filterLoose != Vector128<float>.Zero)
            {
                var due = Vector128.Equals(n & control, Vector128<int>.Zero).AsSingle() & filterLoose;
                // A set lane has all its bits on and reads as NaN, which is unequal to zero, so
                // this float comparison does find it.
                if (due != Vector128<float>.Zero)
                {
                    // One bit a lane, lane 0 lowest: lanes 0 and 2 due give 5.
                    uint lanes = due.ExtractMostSignificantBits();
                    // Notes struck together reach their control points together: their tangents are
                    // worked out side by side.
                    var warp = Vector256.Create(0.5);
                    // The due lanes whose cutoff really changed. The others leave the filler angle
                    // in their place, and its tangent is not used.
                    uint moved = 0;
                    // The bit is tested first because Cutoff changes state and may run only for a
                    // lane at its control point. It reads fenv before this sample's fall, and a
                    // lane it settles here no longer falls below, both as in Lane.Next.
                    if ((lanes & 1) != 0 && Cutoff(ref l0, 0, fenv, ref filterLoose, ref warp)) moved |= 1;
                    if ((lanes & 2) != 0 && Cutoff(ref l1, 1, fenv, ref filterLoose, ref warp)) moved |= 2;
                    if ((lanes & 4) != 0 && Cutoff(ref l2, 2, fenv, ref filterLoose, ref warp)) moved |= 4;
                    if ((lanes & 8) != 0 && Cutoff(ref l3, 3, fenv, ref filterLoose, ref warp)) moved |= 8;
                    if (moved != 0)
                    {
                        var tan = DetMath.Tan(warp);
                        if ((moved & 1) != 0) Tune(ref l0, 0, tan, ref a1, ref a2, ref a3);
                        if ((moved & 2) != 0) Tune(ref l1, 1, tan, ref a1, ref a2, ref a3);
                        if ((moved & 4) != 0) Tune(ref l2, 2, tan, ref a1, ref a2, ref a3);
                        if ((moved & 8) != 0) Tune(ref l3, 3, tan, ref a1, ref a2, ref a3);
                    }
                }
            }

            // The envelope: attack, decay (until it settles on the sustain level), release.
            var inAttack = Vector128.LessThan(n, attack).AsSingle();
            var inGate = Vector128.LessThan(n, gate).AsSingle();
            // The candidates for each stage are all taken from the envelope before this sample;
            // the selects below pick one for each lane.
            var attacked = env + attackInc;
            var decayed = decay * decayCoef;
            var left = rest * decayed;
            var held = Vector128.ConditionalSelect(decaySettled, env, sustain + left);
            // The plain loop limits the level once, as the release begins. Doing it on every
            // release sample gives the same result, since the level only falls afterwards.
            var released = Vector128.ConditionalSelect(Vector128.GreaterThan(env, one), one, env) * releaseCoef;
            // Taken before the settled mask is updated, so the sample that settles a lane still
            // gets its own decay step.
            var decaying = inGate & ~inAttack & ~decaySettled;
            env = Vector128.ConditionalSelect(inGate, Vector128.ConditionalSelect(inAttack, attacked, held), released);
            decay = Vector128.ConditionalSelect(decaying, decayed, decay);
            // With a sustain of 0.5 the limit is 2^-28, while floats from 0.5 up lie 2^-24 apart,
            // so the sum above already equals the sustain. With a sustain of 0 the limit is 0 and
            // no lane settles.
            decaySettled |= decaying & Vector128.LessThan(left, settledDecay);
            fenv = Vector128.ConditionalSelect(filterLoose, fenv * filterCoef, fenv);

            // The oscillators, two notes to a vector of doubles.
            var t = phase1Low;
            phase1Low += inc1Low;
            // One subtraction brings the phase back under 1 as long as the increment is below 1:
            // 0.9 + 0.25 wraps to about 0.15. The shape is read at the phase before the step, held
            // in t.
            phase1Low = Vector128.ConditionalSelect(Vector128.GreaterThanOrEqual(phase1Low, oneDouble), phase1Low - oneDouble, phase1Low);
            var u = phase1High;
            phase1High += inc1High;
            phase1High = Vector128.ConditionalSelect(Vector128.GreaterThanOrEqual(phase1High, oneDouble), phase1High - oneDouble, phase1High);
            // Narrowing puts the first pair into elements 0 and 1 and the second into 2 and 3,
            // which keeps the lane order.
            var s = Vector128.Narrow(TShape.At(t, inc1Low), TShape.At(u, inc1High));
            if (twoOsc)
            {
                t = phase2Low;
                phase2Low += inc2Low;
                phase2Low = Vector128.ConditionalSelect(Vector128.GreaterThanOrEqual(phase2Low, oneDouble), phase2Low - oneDouble, phase2Low);
                u = phase2High;
                phase2High += inc2High;
                phase2High = Vector128.ConditionalSelect(Vector128.GreaterThanOrEqual(phase2High, oneDouble), phase2High - oneDouble, phase2High);
                s += Vector128.Narrow(TShape.At(t, inc2Low), TShape.At(u, inc2High));
            }

            // The filter's low-pass, as Svf.Low works it.
            var v3 = s * oscGain - ic2;
            // Both outputs need the old integrator states, so these come before the two updates.
            // Regrouping the arithmetic could round differently from the plain loop.
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = two * v1 - ic1;
            ic2 = two * v2 - ic2;
            var y = v2 * env * gain;
            n += Vector128<int>.One;

            // Added singly and in lane order: when two lanes share a buffer, the second must see
            // the first one's sum.
            o0[i] += y.GetElement(0);
            o1[i] += y.GetElement(1);
            o2[i] += y.GetElement(2);
            o3[i] += y.GetElement(3);
        }

        Store(ref l0, 0, n, env, decay, fenv, ic1, ic2, decaySettled, filterLoose, phase1Low, phase2Low);
        Store(ref l1, 1, n, env, decay, fenv, ic1, ic2, decaySettled, filterLoose, phase1Low, phase2Low);
        // Lanes 2 and 3 keep their phases in the high pair.
        Store(ref l2, 2, n, env, decay, fenv, ic1, ic2, decaySettled, filterLoose, phase1High, phase2High);
        Store(ref l3, 3, n, env, decay, fenv, ic1, ic2, decaySettled, filterLoose, phase1High, phase2High);
    }

    /// <summary>
    /// Goes from a place in the group to the gathered lane and then to the note itself, returned by
    /// reference so that writes reach the stored note.
    /// </summary>
    private ref Lane LaneOf(int member)
    {
        var l = _lanes[_group[member]];
        return ref _voices[l.Voice].Sounding[l.Index].Lane;
    }

    /// <summary>
    /// Song positions become block positions: a piece from 1040 in a block from 1024 starts at
    /// index 16.
    /// </summary>
    private Span<float> OutputOf(float[][] blocks, int member, int from, int start, int count)
        => blocks[_lanes[_group[member]].Voice].AsSpan(start - from, count);

    /// <summary>A lane that fills a vector when fewer than four notes sound: held, silent, its output thrown away.</summary>
    private static Lane IdleLane() => new()
    {
        Gate = int.MaxValue,
        Inc1 = 0.25,
        Inc2 = 0.25,
        Decay = 1f,
        FilterEnv = 1f,
        DecaySettled = true,
        FilterSettled = true,
    };

    /// <summary>One lane's control point, as <see cref="Lane.Next{TShape}"/> has it: the cutoff, and
    /// whether the filter envelope has settled. True when the cutoff moved; the angle to tune it
    /// by is left in the lane's place of <paramref name="warp"/>.</summary>
    private bool Cutoff(ref Lane lane, int index, Vector128<float> fenv, ref Vector128<float> loose, ref Vector256<double> warp)
    {
        ref readonly var p = ref _patch;
        // The envelope comes from the vector, as the lane's own FilterEnv is out of date until
        // Store.
        double sweep = p.EnvAmount * lane.Velocity * fenv.GetElement(index);
        double cutoff = (p.Cutoff + sweep) * lane.CutoffScale * lane.KeyTrack;
        // Settling stops later control points only; this one still goes on to tune the filter.
        // With no envelope amount the limit is infinite, so a lane settles at its first control
        // point.
        if (sweep < p.SettledSweep) loose = loose.WithElement(index, 0f);
        // LastCutoff starts as NaN, which equals nothing, so a new note is tuned at its first
        // sample.
        if (cutoff == lane.LastCutoff) return false;
        lane.LastCutoff = cutoff;
        warp = warp.WithElement(index, Svf.Warp(cutoff, Rate));
        return true;
    }

    private void Tune(ref Lane lane, int index, Vector256<double> tan, ref Vector128<float> a1, ref Vector128<float> a2, ref Vector128<float> a3)
    {
        // Only the coefficients change. The filter's live integrator states are in the loop's
        // vectors, so they must not be reloaded from the lane here.
        lane.Filter.SetPrewarped(tan.GetElement(index), _patch.Resonance);
        a1 = a1.WithElement(index, lane.Filter.A1);
        a2 = a2.WithElement(index, lane.Filter.A2);
        a3 = a3.WithElement(index, lane.Filter.A3);
    }

    private static void Store(ref Lane lane, int index, Vector128<int> n, Vector128<float> env, Vector128<float> decay, Vector128<float> fenv,
        Vector128<float> ic1, Vector128<float> ic2, Vector128<float> decaySettled, Vector128<float> loose, Vector128<double> phase1, Vector128<double> phase2)
    {
        lane.N = n.GetElement(index);
        lane.Env = env.GetElement(index);
        lane.Decay = decay.GetElement(index);
        lane.FilterEnv = fenv.GetElement(index);
        // The copy carries the coefficients left by the last Tune, and only the two states are
        // replaced.
        var filter = lane.Filter;
        filter.State1 = ic1.GetElement(index);
        filter.State2 = ic2.GetElement(index);
        lane.Filter = filter;
        // Read as integers, a set mask is -1; read as floats it would be NaN.
        lane.DecaySettled = decaySettled.AsInt32().GetElement(index) != 0;
        lane.FilterSettled = loose.AsInt32().GetElement(index) == 0;
        // N counts the samples done. At N equal to Gate the release has not begun, and the plain
        // loop must still see false there so that it limits the level to 1.
        lane.Releasing = lane.N > lane.Gate;
        // Each phase vector holds two lanes, so lane 3 reads element 1 of the high pair.
        lane.Osc1.Phase = phase1.GetElement(index & 1);
        lane.Osc2.Phase = phase2.GetElement(index & 1);
    }

    /// <summary>
    /// All bits on or all off, as ConditionalSelect picks bit by bit.
    /// </summary>
    private static Vector128<float> Mask(bool a, bool b, bool c, bool d)
        => Vector128.Create(a ? -1 : 0, b ? -1 : 0, c ? -1 : 0, d ? -1 : 0).AsSingle();
}
