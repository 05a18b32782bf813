namespace Springbeat.Engine;

/// <summary>A named output of an <see cref="AudioMixer"/> that sources route to.</summary>
public sealed class AudioMixerGroup
{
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

    public override string ToString() => path;
}
