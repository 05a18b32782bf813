using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Data;

namespace Springbeat.Game.Audio;

/// <summary>Plays song previews outside the run: the song list, the result screen's offered song.</summary>
public sealed class SoundManager : SceneSingleton<SoundManager>
{
    public DataSong? dataSong;
    public AudioSource? buttonClick;
    public AudioSource? music;
    private int _lastStarted = -1;

    public int LastStarted => _lastStarted;


    public void PlayMusic(int index, bool loop)
    {
        if (index == _lastStarted) return;
        _lastStarted = index;
        if (music == null || dataSong == null || index < 0 || index >= dataSong.songs.Length) return;
        // Previews play at the player's music level.
        music.outputAudioMixerGroup ??= SoundLevels.Music(gameObject.World);
        music.clip = dataSong.songs[index].audio;
        music.time = 0f;
        music.Play();
        music.loop = loop;
    }

    public void PauseMusic() => music?.Pause();
    public void UnPauseMusic() => music?.UnPause();
    public void StopMusic() => music?.Stop();
}
