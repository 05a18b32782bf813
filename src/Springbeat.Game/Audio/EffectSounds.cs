/*
 * Synthesises all the clips up front in the constructor, so that EffectsPlayer only has to hand
 * finished sounds to its sources when its scene registers.
 */
using Springbeat.Engine;
using Springbeat.Game.Content;

namespace Springbeat.Game.Audio;

/// <summary>The game's own short sounds as clips, made once per game by <see cref="EffectSynth"/>.</summary>
public sealed class EffectSounds
{
    public EffectSounds()
    {
        PerfectLanding = Make("perfect landing", EffectSynth.PerfectLanding());
        GoodLanding = Make("good landing", EffectSynth.GoodLanding());
        Star = Make("star", EffectSynth.Star());
        Fall = Make("fall", EffectSynth.Fall());
        Click = Make("click", EffectSynth.Click());
    }

    public EffectSound PerfectLanding { get; }
    public EffectSound GoodLanding { get; }
    public EffectSound Star { get; }
    public EffectSound Fall { get; }
    public EffectSound Click { get; }

    /// <summary>
    /// Clip and audible length come from the same samples, so the time at which EffectsPlayer stops
    /// a source matches what was rendered.
    /// </summary>
    private static EffectSound Make(string name, float[] samples) =>
        new(AudioClip.FromSamples(name, samples, 1, EffectSynth.SampleRate), (float)EffectSynth.AudibleSeconds(samples));
}
