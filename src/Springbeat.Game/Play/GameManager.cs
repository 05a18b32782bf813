using System.Collections;
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Analytics;
using Springbeat.Game.Audio;
using Springbeat.Game.Content;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Editor;
using Springbeat.Game.UI;

namespace Springbeat.Game.Play;

/// <summary>
/// The play scene's run controller: prepares the run (song, colour, map, pool, start panel), sets
/// the ball moving at the tap, adds up the score, ends the run and hands over to the continue offer
/// or the result two seconds later.
/// </summary>
public sealed class GameManager : SceneSingleton<GameManager>
{
    public DataSong? dataSong;
    public string SongName = "";
    public MovementController? movementCtrl;
    public PlayerController? playerCtrl;
    public int indexMainColor;
    public List<Color> listColor = new();
    private float _gameSpeed;
    private bool _isContinued;
    private int _score;
    private int _bestScore = 0;
    private int _processBar = 0;
    public int CountPlatform;
    private Song? _song;
    private int _songIndex;
    private readonly Action _showRunEnd;
    public bool IsFirst;

    private const int RunTweens = 128;
    private const int RunDelays = 64;

    /// <summary>Scene content: the pad the ball waits on for the tap (moved back with the rig for the lead-in).</summary>
    public Transform? startPad;

    public float GameSpeed { get => _gameSpeed; set => _gameSpeed = value; }
    public int Score { get => _score; set => _score = value; }
    public int BestScore { get => _bestScore; set => _bestScore = value; }
    public int ProgressBar { get => _processBar; set => _processBar = value; }

    public bool IsContinued => _isContinued;
    public Song? SongData => _song;
    public int IndexSong => _songIndex;

    /// <summary>Why the run could not be prepared (no map, a damaged map, a song outside the catalogue); null when it was.</summary>
    public string? LoadError { get; private set; }

    /// <summary>The run is under way: tapped and neither won nor fallen.</summary>
    public bool IsRunning => playerCtrl != null && playerCtrl.isStart;

    public SaveMapData? Map { get; private set; }

    /// <summary>The frame the run last started in (the tap), so the key that started it pauses nothing.</summary>
    public int StartedFrame { get; private set; } = -1;

    /// <summary>Stars the ball has collected in this run.</summary>
    public int StarsCollected { get; set; }

    /// <summary>The run reached its last platform.</summary>
    public bool Won { get; private set; }

    /// <summary>The song's place in seconds when the run last ended (a win or a fall), for the events.</summary>
    public float TimeAtEnd { get; private set; }

    public GameManager() => _showRunEnd = ShowRunEnd;

    protected override void Start()
    {
        var game = GameContext.Of(this);
        var prefs = game.Prefs;
        Application.targetFrameRate = 60;
        IsFirst = prefs.firstApp();
        Input.multiTouchEnabled = false;

        _songIndex = prefs.MusicPlay;
        if (dataSong == null || _songIndex < 0 || _songIndex >= dataSong.songs.Length)
        {
            int count = dataSong?.songs.Length ?? 0;
            FailToPrepare($"the chosen song {_songIndex} is not in the catalogue of {count} songs");
            return;
        }
        _song = dataSong.songs[_songIndex];
        SongName = _song.name_bin;

        AudioManager.Instance.SetMusic(_song.audio, false);

        if (listColor.Count > 0)
        {
            indexMainColor = gameObject.World.Random.Range(0, listColor.Count);
            playerCtrl?.SetColor(listColor[indexMainColor]);
        }

        SaveMapData map;
        try
        {
            map = MapChecks.LoadChecked(game.Files, _song);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or MapFormatException or DecryptionException)
        {
            FailToPrepare($"the map of \"{_song.s_Name}\" cannot be read: {e.Message}");
            return;
        }
        Map = map;
        _gameSpeed = map.GameSpeed;
        CountPlatform = map.ListPlatform.Count;

        // The run's frames allocate nothing: the tweens and delays its busiest moments hold at once are made now.
        gameObject.World.Tweens.Prewarm(RunTweens);
        gameObject.World.Routines.Prewarm(RunDelays);
        PoolObjectManager.Instance.StartPooling();
        MapManager.Instance.SetDataMap(map);
        PlaceForLeadIn();
        // The start panel waits for the song's sound, always: a tap must never be followed by a wait.
        StartRoutine(PrepareMusicThenShowStart(_song.audio));

        if (IsFirst)
        {
            for (int i = 0; i < dataSong.songs.Length; i++)
                prefs.setTypeMusic(i, dataSong.songs[i].typeSong);
        }
        else
        {
            var ads = AdsSettingManager.Instance;
            if (ads.isFirstGameThisLaunch)
            {
                ads.isFirstGameThisLaunch = false;
                ads.StartRoutine(ads.TimerShowBeforeFirst());
            }
        }
        GameEventManager.Instance.SongStart(SongName, _songIndex, _song.typeSong.EventName());
    }

    /// <summary>
    /// A generated song renders (or comes from the cache) on a worker while the loading panel
    /// shows, then the device makes its sound image (on a worker too); the start panel opens once
    /// a play would start at once. Before, a song whose samples were already made (a second run of
    /// it) showed the start panel while its image was still being made, and a quick tap started
    /// the music late for the whole run.
    /// </summary>
    private IEnumerator PrepareMusicThenShowStart(AudioClip? clip)
    {
        if (clip != null && !clip.IsFile && !clip.SamplesReady && !gameObject.World.Audio.Backend.IsSilent)
        {
            var task = GameContext.Of(this).Prepare(clip);
            while (!task.IsCompleted) yield return null;
            if (task.IsFaulted) Log.Error("The song's sound could not be made: " + task.Exception?.GetBaseException().Message);
        }
        var music = AudioManager.Instance.MusicSource;
        music?.Prepare();
        while (music != null && !music.isReady) yield return null;
        SoundReady = true;
        UIGamePlayController.Instance.StartGame();
    }

    /// <summary>The song's sound is made and its voice ready: the start panel shows and a tap starts the run at once.</summary>
    public bool SoundReady { get; private set; }

    private void FailToPrepare(string reason)
    {
        LoadError = reason;
        Log.Error("The run cannot start: " + reason);
        UIGamePlayController.Instance.ShowLoadError(reason);
    }

    /// <summary>
    /// The ball waits where the song's clock will stand at the tap: as far before z = 0 as the rig
    /// travels while the music is started and reaches the ear, so that song time zero is heard
    /// when the picture shows it and nothing jumps back at the tap.
    /// </summary>
    private void PlaceForLeadIn()
    {
        var audio = AudioManager.Instance;
        if (movementCtrl == null || playerCtrl == null) return;
        TimingSettings.ApplyTo(audio.Clock, GameContext.Of(this));
        float z = -(float)(audio.LeadIn * _gameSpeed);
        movementCtrl.transform.position = new Vector3(0f, 0f, z);
        var p = playerCtrl.transform.position;
        playerCtrl.transform.position = new Vector3(p.X, p.Y, z);
        if (startPad != null) startPad.position = new Vector3(0f, 0f, z);
    }

    public void StartGame()
    {
        StartedFrame = gameObject.World.Time.frameCount;
        var player = playerCtrl!;
        var mover = movementCtrl!;
        Vector3 ballWorld = player.playerMove.position;
        player.transform.SetParent(mover.transform, true);
        player.playerMove.position = ballWorld;

        mover.SetMovementSpeed(_gameSpeed);
        player.GameSpeed = _gameSpeed;
        var audio = AudioManager.Instance;
        TimingSettings.ApplyTo(audio.Clock, GameContext.Of(this));
        // The clock starts where the rig stands; the music so that it is heard in step with it.
        audio.StartRun(_gameSpeed > 0f ? mover.transform.position.Z / _gameSpeed : 0.0);
        mover.FollowClock(audio.Clock);
        player.RunClock = audio.Clock;
        player.GetNextPlatform();
        player.isStart = true;
        player.isAlive = true;
        player.isPress = false;
    }

    public void UpdateScore(int score)
    {
        _score += score;
        UIGamePlayController.Instance.UpdateScore(_score);
    }

    public void EndGame(bool isWin)
    {
        TimeAtEnd = AudioManager.Instance.GetTime();
        Won = isWin;
        if (isWin) movementCtrl?.ShowEffectEndGame(true);
        else
        {
            AudioManager.Instance.MusicSource?.Pause();
            AudioManager.Instance.Clock.Stop();
        }
        if (playerCtrl != null) playerCtrl.isStart = false;
        SendRunEnd(isWin);
        After(GameContext.Of(this).Timings.RunEndDelay, _showRunEnd);
    }

    /// <summary>The analytics event of the run's end: the song won, or failed and how far.</summary>
    private void SendRunEnd(bool isWin)
    {
        var song = _song!;
        string unlock = song.typeSong.EventName();
        var events = GameEventManager.Instance;
        if (isWin) events.SongEnd(SongName, _songIndex, unlock);
        else
        {
            movementCtrl?.StopMovement();
            float fill = UIGamePlayController.Instance.fillPercent;
            int progress = GameEventManager.RoundWhole(fill * 100f);
            int playtime = GameEventManager.RoundWhole(TimeAtEnd);
            events.SongFail(song.s_Name, song.id, unlock, progress, _score, playtime, 0, "Trampoline");
        }
    }

    /// <summary>A moment after the run's end: the result, or the offer to continue after a first fall.</summary>
    private void ShowRunEnd()
    {
        var ui = UIGamePlayController.Instance;
        if (Won || _isContinued)
        {
            movementCtrl?.StopMovement();
            ui.indexPlatformDie = playerCtrl?.indexNextPlatform ?? 0;
            ui.GameOver();
        }
        else ui.PreGameOver();
    }

    public void ContinueGame()
    {
        _isContinued = true;
        movementCtrl?.ContinueGame();
        playerCtrl?.StartAnimationRunning();
        UIGamePlayController.Instance.StartGame();
    }
}
