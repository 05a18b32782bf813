using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.Audio;

/// <summary>
/// Plays the song of a run (play scene and editor): every play request starts the music
/// <see cref="MusicDelay"/> seconds of real time later. The run's <see cref="Clock"/> follows the
/// song as it is heard; a run starts with <see cref="StartRun"/>, which leads the clock in so that
/// the moment song time zero (or the continue point) is heard is the moment the picture shows it.
/// </summary>
public sealed class AudioManager : SceneSingleton<AudioManager>
{
    private AudioSource? _musicSource;
    private readonly Action _playMusic;
    private AudioMixerGroup? _pitchBendGroup;
    private AudioMixerGroup? _directGroup;
    private World? _world;
    public float MusicDelay = 0.1f;
    public List<AudioClip> listMusic = new();

    public AudioManager() => _playMusic = PlayMusicNow;

    public AudioSource? MusicSource => _musicSource;

    /// <summary>The run's clock: song seconds as the picture shows them.</summary>
    public MusicClock Clock { get; } = new();

    /// <summary>Scene content: the song's source and its mixer group.</summary>
    /// <param name="direct">Where the song goes at its own speed (the player's music level); null: straight out.</param>
    public void Configure(AudioSource source, AudioMixerGroup? group, AudioMixerGroup? direct = null)
    {
        _musicSource = source;
        _pitchBendGroup = group;
        _directGroup = direct;
        Clock.Music = source;
    }

    protected override void Awake()
    {
        base.Awake();
        _world = gameObject.World;
        _world.AddClock(Clock);
    }

    protected override void OnDestroy() => _world?.RemoveClock(Clock);

    protected override void Start()
    {
        if (_musicSource != null) _musicSource.outputAudioMixerGroup = _pitchBendGroup;
    }

    /// <summary>
    /// Real seconds from a play request until its first sound is heard, as the picture must reckon
    /// it: the start delay, the output's latency and the player's offsets, less the frame's way to
    /// the screen.
    /// </summary>
    public double LeadIn => MusicDelay + Clock.SoundDelay(_world ?? gameObject.World);

    /// <summary>
    /// Starts the run's clock at <paramref name="songTime"/> (where the rig stands: before zero at the
    /// first start, the missed platform after a continue) and the music so that, when it is heard,
    /// it is where the clock is: at <paramref name="songTime"/> + <see cref="LeadIn"/> (the song's
    /// start when the rig leads in from before zero).
    /// </summary>
    public void StartRun(double songTime)
    {
        Clock.Start(songTime);
        double at = songTime + LeadIn;
        // Within a few milliseconds of the start the song plays from its very beginning; the clock slews the rest.
        SetTime(at < 0.02 ? 0f : (float)at);
        PlayMusic();
    }

    public void SetMusic(AudioClip? music, bool isPlay)
    {
        if (_musicSource == null) return;
        if (_musicSource.isPlaying) _musicSource.Stop();
        _musicSource.clip = music;
        if (isPlay) MusicPlayDelay(MusicDelay);
    }

    public bool SetMusicWithIndex(int index, bool isPlay)
    {
        if (_musicSource == null) return false;
        if (_musicSource.isPlaying) _musicSource.Stop();
        if (index < 0 || index >= listMusic.Count) return false;
        _musicSource.clip = listMusic[index];
        if (isPlay) MusicPlayDelay(MusicDelay);
        return true;
    }

    public void PlayMusic()
    {
        if (_musicSource == null || _musicSource.isPlaying) return;
        MusicPlayDelay(MusicDelay);
    }

    public void MusicPlayDelay(float timedelay) => AfterRealtime(timedelay, _playMusic);

    private void PlayMusicNow() => _musicSource?.Play();

    public void StopMusic(bool isPause)
    {
        if (_musicSource == null) return;
        if (isPause) _musicSource.Pause();
        else _musicSource.Stop();
    }

    public float getTotalTime() => _musicSource?.clip?.Length ?? 0f;

    public float GetTime() => _musicSource?.time ?? 0f;

    public void SetTime(float timePlay)
    {
        if (timePlay >= 0f && _musicSource != null) _musicSource.time = timePlay;
    }

    public void ChangeVolume(float volume)
    {
        if (_musicSource != null && _musicSource.volume != volume) _musicSource.volume = volume;
    }

    public void ChangeSpeed(float speed)
    {
        if (_musicSource == null) return;
        if (speed == 1f)
        {
            _musicSource.outputAudioMixerGroup = _directGroup;
            _musicSource.pitch = 1f;
            return;
        }
        if (_musicSource.outputAudioMixerGroup == null || _musicSource.outputAudioMixerGroup == _directGroup) _musicSource.outputAudioMixerGroup = _pitchBendGroup;
        _musicSource.pitch = speed;
        _pitchBendGroup?.audioMixer?.SetFloat("pitchBend", 1f / speed);
    }
}
