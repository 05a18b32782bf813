using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.Audio;

/// <summary>
/// Plays the game's own sounds under the music, through the mixer's effects group: landings (a
/// perfect one pitched up a little with each perfect of a chain), stars, the fall and button
/// clicks. A few sources per sound let one start while the last still rings; each is stopped once
/// its sound is over. Nothing here allocates once the scene is made.
/// </summary>
public sealed class EffectsPlayer : SceneSingleton<EffectsPlayer>
{
    /// <summary>Semitones a perfect landing rises per perfect before it in the chain.</summary>
    public const float ChainStep = 0.5f;

    /// <summary>The highest a chain lifts the perfect landing, in semitones.</summary>
    public const float ChainCeiling = 7f;

    private Voice[] _perfect = Array.Empty<Voice>(), _good = Array.Empty<Voice>(), _star = Array.Empty<Voice>();
    private Voice[] _fall = Array.Empty<Voice>(), _click = Array.Empty<Voice>();
    private Voice[][] _all = Array.Empty<Voice[]>();

    /// <summary>Raised as each sound starts, with the source it plays on (its clip and pitch tell which and how).</summary>
    public event Action<AudioSource>? SoundStarted;

    protected override void OnRegistered()
    {
        var game = GameContext.Of(this);
        var sounds = game.EffectSounds;
        var group = SoundLevels.Effects(gameObject.World);
        _perfect = Voices(sounds.PerfectLanding, 2, group, 0.9f);
        _good = Voices(sounds.GoodLanding, 2, group, 0.85f);
        _star = Voices(sounds.Star, 2, group, 0.7f);
        _fall = Voices(sounds.Fall, 1, group, 0.9f);
        _click = Voices(sounds.Click, 2, group, 0.6f);
        _all = new[] { _perfect, _good, _star, _fall, _click };
    }

    /// <summary>A landing: the perfect sound <paramref name="chain"/> perfects into a chain (1 for the first), else the good one.</summary>
    public void Landing(bool perfect, int chain)
    {
        if (!perfect)
        {
            Play(_good, 1f);
            return;
        }
        float semitones = MathF.Min(ChainCeiling, ChainStep * Math.Max(0, chain - 1));
        Play(_perfect, MathF.Pow(2f, semitones / 12f));
    }

    public void StarPicked() => Play(_star, 1f);

    public void Fall() => Play(_fall, 1f);

    public void Click() => Play(_click, 1f);

    protected override void Update()
    {
        for (int k = 0; k < _all.Length; k++)
        {
            var voices = _all[k];
            for (int i = 0; i < voices.Length; i++)
            {
                var v = voices[i];
                if (v.Source.isPlaying && v.Source.time >= v.Sound.AudibleSeconds) v.Source.Stop();
            }
        }
    }

    private void Play(Voice[] voices, float pitch)
    {
        if (voices.Length == 0) return;
        // The one that started longest ago gives way.
        int pick = 0;
        for (int i = 1; i < voices.Length; i++)
            if (voices[i].StartedFrame < voices[pick].StartedFrame) pick = i;
        var v = voices[pick];
        v.StartedFrame = gameObject.World.Time.frameCount;
        var source = v.Source;
        source.Stop();
        source.pitch = pitch;
        source.Play();
        SoundStarted?.Invoke(source);
    }

    private Voice[] Voices(EffectSound sound, int count, AudioMixerGroup group, float volume)
    {
        var voices = new Voice[count];
        for (int i = 0; i < count; i++)
        {
            var source = gameObject.AddComponent<AudioSource>();
            source.clip = sound.Clip;
            source.outputAudioMixerGroup = group;
            source.volume = volume;
            source.loop = false;
            // Opened now, so the first landing is not the one that waits for its sound.
            source.Prepare();
            voices[i] = new Voice(source, sound);
        }
        return voices;
    }

    private sealed class Voice
    {
        public Voice(AudioSource source, EffectSound sound)
        {
            Source = source;
            Sound = sound;
        }

        public AudioSource Source { get; }
        public EffectSound Sound { get; }
        public int StartedFrame { get; set; } = int.MinValue;
    }
}
