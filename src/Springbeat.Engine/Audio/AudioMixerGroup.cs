namespace Springbeat.Engine;

/// <summary>
/// A named output of an <see cref="AudioMixer"/> that sources route to, with its own volume: what
/// reaches the speakers is the source's volume times every group's on the way out (the group, its
/// parents, and the groups that whole mixers feed into).
/// </summary>
public sealed class AudioMixerGroup
{
    private float _volume = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
    }

    public string name { get; }

    /// <summary>The mixer that owns this group (its exposed parameters drive the group's effects).</summary>
    public AudioMixer audioMixer { get; }

    /// <summary>The group this one feeds into; null for the mixer's master group.</summary>
    public AudioMixerGroup? parent { get; }

    /// <summary>"Master/Music/PitchBend": the names from the master group down.</summary>
    public string path => parent == null ? name : parent.path + "/" + name;

    /// <summary>This group's own level, 0 (silent) to 1 (as it comes).</summary>
    public float volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) return;
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The next group on the way out: the parent, or for a mixer's master the group the mixer feeds.</summary>
    internal AudioMixerGroup? Next => parent ?? audioMixer.outputAudioMixerGroup;

    public override string ToString() => path;
}
