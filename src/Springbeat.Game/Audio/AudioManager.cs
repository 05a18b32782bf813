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
    private AudioSource? musicSource;
    private AudioMixerGroup? pitchBendGroup;
    public float MusicDelay = 0.1f;
    public List<AudioClip> listMusic = new();

    public AudioSource? MusicSource => musicSource;

    /// <summary>Scene content: the song's source and its mixer group.</summary>
    public void Configure(AudioSource source, AudioMixerGroup? group)
    {
        musicSource = source;
        pitchBendGroup = group;
    }

    protected override void Start()
    {
        if (musicSource != null) musicSource.outputAudioMixerGroup = pitchBendGroup;
    }

    public void SetMusic(AudioClip? music, bool isPlay)
    {
        if (musicSource == null) return;
        if (musicSource.isPlaying) musicSource.Stop();
        musicSource.clip = music;
        if (isPlay) MusicPlayDelay(MusicDelay);
    }

    public bool SetMusicWithIndex(int index, bool isPlay)
    {
        if (musicSource == null) return false;
        if (musicSource.isPlaying) musicSource.Stop();
        if (index < 0 || index >= listMusic.Count) return false;
        musicSource.clip = listMusic[index];
        if (isPlay) MusicPlayDelay(MusicDelay);
        return true;
    }

    public void PlayMusic()
    {
        if (musicSource == null || musicSource.isPlaying) return;
        MusicPlayDelay(MusicDelay);
    }

    public void MusicPlayDelay(float timedelay) => StartRoutine(PlayMussicDelay(timedelay));

    private IEnumerator PlayMussicDelay(float timedelay)
    {
        yield return Wait.Realtime(timedelay);
        musicSource?.Play();
    }

    public void StopMusic(bool isPause)
    {
        if (musicSource == null) return;
        if (isPause) musicSource.Pause();
        else musicSource.Stop();
    }

    public float getTotalTime() => musicSource?.clip?.Length ?? 0f;

    public float GetTime() => musicSource?.time ?? 0f;

    public void SetTime(float timePlay)
    {
        if (timePlay >= 0f && musicSource != null) musicSource.time = timePlay;
    }

    public void ChangeVolume(float volume)
    {
        if (musicSource != null && musicSource.volume != volume) musicSource.volume = volume;
    }

    public void ChangeSpeed(float speed)
    {
        if (musicSource == null) return;
        if (speed == 1f)
        {
            musicSource.outputAudioMixerGroup = null;
            musicSource.pitch = 1f;
            return;
        }
        if (musicSource.outputAudioMixerGroup == null) musicSource.outputAudioMixerGroup = pitchBendGroup;
        musicSource.pitch = speed;
        pitchBendGroup?.audioMixer?.SetFloat("pitchBend", 1f / speed);
    }
}
