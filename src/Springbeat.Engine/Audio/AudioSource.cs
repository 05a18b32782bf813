namespace Springbeat.Engine;

/// <summary>
/// Plays one clip at a time through the world's audio backend. The voice on the backend opens
/// when first needed (so setting a clip costs nothing) and closes when the clip changes or the
/// source is destroyed. A source without a clip ignores every call. Disabling the source or its
/// object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 4f;

    private World? _world;
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private float _pitch = 1f;
    private float _volume = 1f;
    private float _outputVolume = 1f;
    private bool _loop;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            ReleaseVoice();
            _clip = value;
        }
    }

    /// <summary>Starts playing when the source is enabled (off unless set).</summary>
    public bool playOnAwake { get; set; }

    /// <summary>The mixer group the source feeds; null for the direct output.</summary>
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    public bool isPlaying => _voice != null && _voice.IsPlaying;

    /// <summary>Whether a play would start at once (the voice is open and its sound made); true without a clip.</summary>
    public bool isReady => _clip == null || (_voice != null && _voice.IsReady);

    /// <summary>Position in seconds (a steady clock); setting it seeks, clamped to [0, clip length].</summary>
    public float time
    {
        get => (float)timeAsDouble;
        set => timeAsDouble = value;
    }

    public double timeAsDouble
    {
        get => _voice?.Time ?? 0;
        set
        {
            var voice = Voice();
            if (voice != null) voice.Time = value;
        }
    }

    /// <summary>Speed factor (tempo and pitch together), kept within [<see cref="MinPitch"/>, <see cref="MaxPitch"/>].</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            if (float.IsNaN(value)) return;
            _pitch = Math.Clamp(value, MinPitch, MaxPitch);
            if (_voice != null) _voice.Pitch = _pitch;
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) return;
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyOutputVolume();
        }
    }

    /// <summary>The volume the sound is heard at: <see cref="volume"/> times the mixer groups' on its way out.</summary>
    public float outputVolume => _volume * (_world ?? World.Current).Audio.RouteVolume(outputAudioMixerGroup);

    /// <summary>The voice open on the backend, if any (for the engine's own checks).</summary>
    internal IAudioVoice? OpenVoice => _voice;

    /// <summary>Hands the voice its volume as heard when it changed (each frame, and when the source's own volume is set).</summary>
    internal void ApplyOutputVolume()
    {
        if (_voice == null) return;
        float v = outputVolume;
        if (v == _outputVolume) return;
        _outputVolume = v;
        _voice.Volume = v;
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    /// <summary>The name of the backend this source plays on (for logs and stats).</summary>
    public string backendName => (_world ?? World.Current).Audio.Backend.Name;

    /// <summary>
    /// Opens the clip on the backend now (a device decodes or copies it), so that a later
    /// <see cref="Play"/> starts at once; otherwise that happens at the first play or seek.
    /// </summary>
    public void Prepare() => Voice();

    /// <summary>Plays from the current position (resumes when paused); nothing while already playing.</summary>
    public void Play() => Voice()?.Play();

    /// <summary>Holds the position; <see cref="UnPause"/> or <see cref="Play"/> go on from it.</summary>
    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop() => _voice?.Stop();

    protected internal override void OnRegister(World world)
    {
        _world = world;
        world.Audio.Register(this);
    }

    protected internal override void OnUnregister(World world)
    {
        ReleaseVoice();
        world.Audio.Unregister(this);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Closes the voice (the backend changed, the clip changed or the source went away).</summary>
    internal void ReleaseVoice()
    {
        var voice = _voice;
        _voice = null;
        voice?.Dispose();
    }

    private IAudioVoice? Voice()
    {
        if (_voice != null) return _voice;
        if (_clip == null) return null;
        var voice = (_world ?? World.Current).Audio.OpenVoice(_clip);
        voice.Pitch = _pitch;
        _outputVolume = outputVolume;
        voice.Volume = _outputVolume;
        voice.Loop = _loop;
        _voice = voice;
        return voice;
    }
}
