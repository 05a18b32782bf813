using Springbeat.Engine;

namespace Springbeat.Game.Audio;

/// <summary>A short sound's clip and how long its sound lasts (what follows in the clip is silence).</summary>
public sealed record EffectSound(AudioClip Clip, float AudibleSeconds);
