using System.Collections;
using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.Audio;

/// <summary>
/// Plays the song of a run (play scene and editor): every play request starts the music
/// <see cref="MusicDelay"/> seconds of real time later. The music is not read back as a clock.
/// </summary>
public sealed class AudioManager : SceneSingleton<AudioManager>
{
    private AudioSource? _musicSource;
    private AudioMixerGroup? _pitchBendGroup;
    public float MusicDelay = 0.1f;
    public List<AudioClip> listMusic = new();

    public AudioSource? MusicSource => _musicSource;

    /// <summary>Scene content: the song's source and its mixer group.</summary>
    public void Configure(AudioSource source, AudioMixerGroup? group)
    {
        _musicSource = source;
        _pitchBendGroup = group;
    }

    protected override void Start()
    {
        if (_musicSource != null) _musicSource.outputAudioMixerGroup = _pitchBendGroup;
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

    public void MusicPlayDelay(float timedelay) => StartRoutine(PlayMusicAfter(timedelay));

    private IEnumerator PlayMusicAfter(float timedelay)
    {
        yield return Wait.Realtime(timedelay);
        _musicSource?.Play();
    }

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
            _musicSource.outputAudioMixerGroup = null;
            _musicSource.pitch = 1f;
            return;
        }
        if (_musicSource.outputAudioMixerGroup == null) _musicSource.outputAudioMixerGroup = _pitchBendGroup;
        _musicSource.pitch = speed;
        _pitchBendGroup?.audioMixer?.SetFloat("pitchBend", 1f / speed);
    }
}
