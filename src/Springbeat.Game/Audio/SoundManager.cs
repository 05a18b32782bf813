using Springbeat.Engine;
using Springbeat.Game.Content;
using Springbeat.Game.Core;
using Springbeat.Game.Data;

namespace Springbeat.Game.Audio;

/// <summary>
/// Plays song previews outside the run: the song list, the result screen's offered song. A song
/// whose sound is still to be made (rendered, or read from the cache) is made on a worker, as the
/// run does, and its stream opened before it plays, so the screen never waits for it;
/// <see cref="PreparingSong"/> says which song is on its way meanwhile.
/// </summary>
public sealed class SoundManager : SceneSingleton<SoundManager>
{
    public DataSong? dataSong;
    public AudioSource? buttonClick;
    public AudioSource? music;
    private int _lastStarted = -1;

    private enum Step
    {
        None,
        MakingSound,
        Opening,
    }

    private Step _step;
    private Task? _making;
    private AudioClip? _coming;
    private bool _loop;

    public int LastStarted => _lastStarted;

    /// <summary>The song whose preview is being made ready (its sound or its stream); -1 when none is.</summary>
    public int PreparingSong => _step == Step.None ? -1 : _lastStarted;

    public void PlayMusic(int index, bool loop)
    {
        if (index == _lastStarted) return;
        _lastStarted = index;
        _step = Step.None;
        if (music == null || dataSong == null || index < 0 || index >= dataSong.songs.Length) return;
        music.Stop();
        var clip = dataSong.songs[index].audio;
        // Previews play at the player's music level.
        music.outputAudioMixerGroup ??= SoundLevels.Music(gameObject.World);
        _coming = clip;
        _loop = loop;
        if (clip == null) return;
        // Without a sound device nothing is heard: the song is not made for its preview (as for a run).
        _making = gameObject.World.Audio.Backend.IsSilent ? null : GameContext.Of(this).Prepare(clip);
        _step = Step.MakingSound;
        Advance();
    }

    protected override void Update() => Advance();

    /// <summary>Takes the preview on as far as it can go without waiting: its sound made, its stream open, playing.</summary>
    private void Advance()
    {
        var source = music;
        if (_step == Step.None || source == null) return;
        if (_step == Step.MakingSound)
        {
            var making = _making;
            if (making != null && !making.IsCompleted) return;
            if (making is { IsFaulted: true })
                Log.Error("The preview's sound could not be made: " + making.Exception?.GetBaseException().Message);
            source.clip = _coming;
            source.Prepare();
            _step = Step.Opening;
        }
        if (!source.isReady) return;
        _step = Step.None;
        source.time = 0f;
        source.Play();
        source.loop = _loop;
    }

    public void PauseMusic() => music?.Pause();
    public void UnPauseMusic() => music?.UnPause();

    public void StopMusic()
    {
        _step = Step.None;
        music?.Stop();
    }
}
