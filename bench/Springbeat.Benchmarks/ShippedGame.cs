using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Ads;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;
using Springbeat.Game.UI;

namespace Springbeat.Benchmarks;

/// <summary>
/// The whole game headless on the shipped assets, as the autoplay command runs it: a throw-away
/// data folder and settings store, ads on a manual clock the overlay steps with the frames, the
/// autoplay driver at the input.
/// </summary>
internal sealed class ShippedGame : IDisposable
{
    private readonly string _root;
    private readonly SettingsStore _store;
    private readonly AdNetwork _network;

    public ShippedGame(int seed = 1)
    {
        Log.ToConsole = false;
        _root = Path.Combine(Path.GetTempPath(), "springbeat-bench-" + Guid.NewGuid().ToString("N"));
        Context = new GameContext(new AppFolders(BenchmarkAssets.Folder, Path.Combine(_root, "data")), seed);
        _store = SettingsStore.Open(Path.Combine(_root, "settings.db"));
        Context.Settings = _store;
        _store.SetString(PrefsController.KeyDataVersion, PlayerInfoManager.DataVersion);
        Context.Prefs.setFirstApp(false);
        _network = new AdNetwork(AdClock.CreateManual());
        Context.Ads = _network;
        Input = new ScriptedInput();
        Driver = new AutoplayDriver(Input);
        Host = new HeadlessHost(Context, Input);
        Host.World.Random.Seed(seed);
        GameScenes.Register(Host.World.Scenes);
    }

    public GameContext Context { get; }
    public ScriptedInput Input { get; }
    public AutoplayDriver Driver { get; }
    public HeadlessHost Host { get; }

    /// <summary>Opens the play scene on <paramref name="song"/> and runs until the ball is on its way.</summary>
    public void StartRun(int song)
    {
        OpenStartPanel(song);
        if (!Host.RunUntil(() => GameManager.InstanceOrNull?.IsRunning == true, 60 * 30))
            throw new InvalidOperationException($"the run of song {song} did not start");
    }

    /// <summary>Opens the play scene on <paramref name="song"/> and runs until its start panel waits for the tap.</summary>
    public void OpenStartPanel(int song)
    {
        int delay = Driver.StartDelayFrames;
        Driver.StartDelayFrames = int.MaxValue;
        Context.Prefs.MusicPlay = song;
        Host.World.Scenes.LoadImmediate(GameScenes.Play);
        bool shown = Host.RunUntil(() => UIGamePlayController.InstanceOrNull?.ShowingStartPanel == true, 60 * 30);
        Driver.StartDelayFrames = delay;
        if (!shown) throw new InvalidOperationException($"the start panel of song {song} did not show");
    }

    public void Dispose()
    {
        Context.Dispose();
        _network.Dispose();
        _store.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
