using BenchmarkDotNet.Attributes;
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Ads;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;

namespace Springbeat.Benchmarks;

/// <summary>
/// Opening the song list with eight songs: from the load request to the end of the first frame
/// after it (the scene built, then its first frame, in which the rows are made). Goal: under 300 ms.
/// </summary>
[MemoryDiagnoser]
public class SongListOpenBenchmark
{
    private HeadlessHost _host = null!;
    private GameContext _game = null!;
    private SettingsStore _store = null!;
    private AdNetwork _network = null!;
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _root = Path.Combine(Path.GetTempPath(), "springbeat-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "assets"));
        _game = new GameContext(new AppFolders(Path.Combine(_root, "assets"), Path.Combine(_root, "data")));
        _store = SettingsStore.Open(Path.Combine(_root, "settings.db"));
        _game.Settings = _store;
        _store.SetString(PrefsController.KeyDataVersion, PlayerInfoManager.DataVersion);
        var prefs = _game.Prefs;
        prefs.setFirstApp(false);

        var clip = AudioClip.FromSamples("bench", new float[44100 * 2], 2, 44100);
        var songs = new Song[8];
        for (int i = 0; i < songs.Length; i++)
        {
            songs[i] = new Song { id = i, s_Name = "Song " + i, name_bin = "song_" + i, typeSong = i % 3 == 2 ? TypeSong.Ad : TypeSong.Default, s_TimeBeat = "", audio = clip };
            prefs.setTypeMusic(i, songs[i].typeSong);
            prefs.setHighScoreMusic(i, 100 * i);
            prefs.setRankMusic(i, i % 4);
        }
        _game.UseCatalogue(new DataSong { Version = "bench", songs = songs });
        _network = new AdNetwork(AdClock.CreateManual());
        _game.Ads = _network;

        _host = new HeadlessHost(_game);
        GameScenes.Register(_host.World.Scenes);
        _host.World.Scenes.LoadImmediate(GameScenes.SongList);
        _host.RunFrames(30);
    }

    [Benchmark]
    public void OpenSongList()
    {
        _host.World.Scenes.Load(GameScenes.SongList);
        _host.Frame(HeadlessHost.FrameSeconds); // the load completes at the end of this frame
        _host.Frame(HeadlessHost.FrameSeconds); // the list's first frame: rows built, list sized
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
        _network.Dispose();
        _store.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
