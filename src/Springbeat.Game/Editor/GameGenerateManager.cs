/*
 * Opens the chosen song once at start and then drives test play over the resulting map. A saved
 * map is rebuilt as stored, while a song without one gets platforms laid out from its beat string;
 * either way the music is set afterwards. GameSpeed links the two halves: it turns song seconds
 * into distance along z, so PlayGame can turn the rig's position back into a song time. PlayGame
 * and PauseGame switch the rig, the player, the clock and the map manager's isStart together.
 */
using System.Collections;
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Content;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Play;

namespace Springbeat.Game.Editor;

/// <summary>Opens the song in the editor (its saved map, or its beat string) and runs test play.</summary>
public sealed class GameGenerateManager : SceneSingleton<GameGenerateManager>
{
    public DataSong? dataSong;
    public int id;
    public string dataTime = "";
    public MovementController? movementCtrl;
    public PlayerGenerateController? playerCtrl;
    private float _gameSpeed;

    /// <summary>
    /// Track units per second of song: at speed 10, a beat at 2 s stands at z 20. The beat-string
    /// layout also writes it through Instance.
    /// </summary>
    public float GameSpeed { get => _gameSpeed; set => _gameSpeed = value; }

    /// <summary>Why the song could not be opened; null when it was.</summary>
    public string? OpenError { get; private set; }

    protected override void Start() => OpenSong();

    public void OpenSong()
    {
        var mgr = MapGenerateManager.Instance;
        if (dataSong == null || id < 0 || id >= dataSong.songs.Length)
        {
            OpenError = $"song {id} is not in the catalogue";
            Log.Error("The editor cannot open the song: " + OpenError);
            CanvasGenerateManager.Instance.ShowMessage("Cannot open: " + OpenError, true);
            return;
        }
        var song = dataSong.songs[id];
        dataTime = song.s_TimeBeat;
        var files = GameContext.Of(this).Files;
        mgr.Save.InDataFolder = song.IsImported;
        if (files.MapExists(song))
        {
            SaveMapData mapData;
            try
            {
                mapData = MapChecks.LoadChecked(files, song);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or MapFormatException or DecryptionException)
            {
                OpenError = e.Message;
                Log.Error("The editor cannot open the map: " + e.Message);
                CanvasGenerateManager.Instance.ShowMessage("The saved map cannot be read: " + e.Message, true);
                return;
            }
            mgr.GenerateMap(mapData, dataTime);
            // Rebuilding a saved map sets only the layout's own speed, so it is copied here for
            // test play.
            GameSpeed = mapData.GameSpeed;
        }
        else mgr.GenerateListTime(dataTime);
        AudioManager.Instance.SetMusic(song.audio, false);
        // Set only once the map has opened: a failed load returns earlier, so saving is not
        // pointed at a map file that could not be read.
        mgr.NameSong = song.name_bin;
        var clip = song.audio;
        // Rendering ahead is only for generated clips whose samples are not ready, and only when
        // the backend makes sound.
        if (clip != null && !clip.IsFile && !clip.SamplesReady && !gameObject.World.Audio.Backend.IsSilent)
            StartRoutine(PrepareMusic(clip));
    }

    /// <summary>A generated song renders on a worker while the author looks around, so that test play starts without a wait.</summary>
    private IEnumerator PrepareMusic(AudioClip clip)
    {
        var task = GameContext.Of(this).Prepare(clip);
        while (!task.IsCompleted) yield return null;
        if (task.IsFaulted)
        {
            string why = task.Exception?.GetBaseException().Message ?? "unknown error";
            Log.Error("The song's sound could not be made: " + why);
            CanvasGenerateManager.Instance.ShowMessage("The song's sound could not be made: " + why, true);
            yield break;
        }
        AudioManager.Instance.MusicSource?.Prepare();
    }

    public void StartGame() => PlayGame(0);

    /// <summary>
    /// Test play from where the rig stands, towards platform <paramref name="indexNextPlatform"/>:
    /// the rig and the jumps run on the song's clock, as in a run.
    /// </summary>
    public void PlayGame(int indexNextPlatform)
    {
        movementCtrl?.SetMovementSpeed(GameSpeed);
        var audio = AudioManager.Instance;
        float rigZ = movementCtrl?.transform.position.Z ?? 0f;
        // With the rig at z 30 and speed 10 the song starts at 3 s; a speed of zero or less starts
        // it at 0 instead of dividing.
        audio.StartRun(GameSpeed > 0f ? rigZ / GameSpeed : 0.0);
        movementCtrl?.FollowClock(audio.Clock);
        var player = playerCtrl;
        if (player != null)
        {
            // The player gets the same clock as the rig, so jumps and movement share one time.
            player.RunClock = audio.Clock;
            player.GetNextPlatform(indexNextPlatform);
            player.isStart = true;
            player.isAlive = true;
        }
        MapGenerateManager.Instance.isStart = true;
        CanvasGenerateManager.Instance.HideStartPanel();
    }

    /// <summary>
    /// Leaves the rig where it stopped, and since PlayGame derives its start time from the rig's z,
    /// the next test play picks up from that place.
    /// </summary>
    public void PauseGame()
    {
        AudioManager.Instance.StopMusic(true);
        AudioManager.Instance.Clock.Stop();
        movementCtrl?.StopMovement();
        if (playerCtrl != null) playerCtrl.isStart = false;
        MapGenerateManager.Instance.isStart = false;
    }
}
