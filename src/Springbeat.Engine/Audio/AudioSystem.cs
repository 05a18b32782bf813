namespace Springbeat.Engine;

/// <summary>
/// The sound side of a world: the backend in use, the sources that play through it and the main
/// mixer every sound ends in. The backend is the silent one until the host sets a device backend
/// (the desktop does at start). Each frame every source's voice is given its volume as heard: its
/// own times its groups' on the way out, and the main mixer's master last for sounds that do not
/// reach it by their route, so that turning the master down turns everything down.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new(16);
    private IAudioBackend _backend;

    public AudioSystem(TimeState clock)
    {
        Silent = new SilentAudioBackend(clock);
        _backend = Silent;
    }

    /// <summary>The mixer at the end of every route: "Master", and the groups the game adds under it.</summary>
    public AudioMixer Mixer { get; } = new("Main");

    /// <summary>This world's silent backend (also the fallback for clips a device cannot open).</summary>
    public SilentAudioBackend Silent { get; }

    /// <summary>
    /// The backend new voices open on. Changing it closes the voices of every source (they stop and
    /// reopen on the new backend when next used); null means the silent backend.
    /// </summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            var next = value ?? Silent;
            if (ReferenceEquals(next, _backend)) return;
            for (int i = 0; i < _sources.Count; i++) _sources[i].ReleaseVoice();
            _backend = next;
        }
    }

    public int SourceCount => _sources.Count;

    internal void Register(AudioSource source) => _sources.Add(source);

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    /// <summary>
    /// Opens a voice for a source. A clip the device cannot open is logged once and played on the
    /// silent backend, so the game goes on with a running clock.
    /// </summary>
    internal IAudioVoice OpenVoice(AudioClip clip)
    {
        if (_backend.IsSilent) return _backend.Open(clip);
        try
        {
            var voice = _backend.Open(clip);
            clip.SetLengthFromBackend(voice.Length);
            return voice;
        }
        catch (AudioLoadException e)
        {
            Log.Warning($"sound: {clip.Name}: {e.Message}; it plays silent");
            return Silent.Open(clip);
        }
    }

    internal void Update()
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].ApplyOutputVolume();
        _backend.Update();
        // A device that is gone stops its voices; they open again on the silent backend, whose
        // clocks run on, and the game plays on without sound.
        if (_backend.IsLost) Backend = Silent;
    }

    /// <summary>The level a source's groups leave of its sound: every group on its way out, and the main master unless the route passed it.</summary>
    internal float RouteVolume(AudioMixerGroup? group)
    {
        float v = 1f;
        bool reachedMaster = false;
        var master = Mixer.master;
        for (var g = group; g != null; g = g.Next)
        {
            v *= g.volume;
            if (g == master) reachedMaster = true;
        }
        return reachedMaster ? v : v * master.volume;
    }
}
