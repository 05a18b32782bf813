using System.Numerics;
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Ads;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;
using Springbeat.Game.Tests.Play;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Flow;

/// <summary>
/// The whole game headless, from any scene: temporary folders and settings store, a catalogue of
/// a few short songs (silent clips, each with a small map written as the editor writes it), every
/// scene registered, and our ad network on a manual clock that the ad overlay steps each frame.
/// Widgets are pressed where a player would press them: a scripted click at the centre of their
/// rectangle on screen.
/// </summary>
internal sealed class FlowHarness : IDisposable
{
    public static readonly string[] SongNames = { "Fixture Song", "Locked Song", "Third Song", "Fourth Song", "Fifth Song", "Sixth Song", "Seventh Song", "Eighth Song", "Ninth Song", "Tenth Song" };

    /// <param name="freshInstall">An empty store (the data version check wipes it and the first start is pending).</param>
    /// <param name="songs">Songs in the catalogue.</param>
    /// <param name="locked">Songs the catalogue marks for a rewarded video.</param>
    /// <param name="prepare">Writes stored progress before the game starts (on a store of the current data version).</param>
    /// <param name="openStore">Opens the settings store from its path (a plain open when null).</param>
    public FlowHarness(bool freshInstall = false, int songs = 3, int[]? locked = null, Action<SettingsStore>? prepare = null,
        AdFill fill = AdFill.Fill, double adLoadSeconds = 0.5, GameTimings? timings = null, Func<string, SettingsStore>? openStore = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "springbeat-flow-test-" + Guid.NewGuid().ToString("N"));
        Assets = Path.Combine(Root, "assets");
        Directory.CreateDirectory(Assets);
        string storeFile = Path.Combine(Root, "settings.db");
        Store = openStore != null ? openStore(storeFile) : SettingsStore.Open(storeFile);
        Context = new GameContext(new AppFolders(Assets, Path.Combine(Root, "data")), 11) { Settings = Store };
        if (timings != null) Context.Timings = timings;
        locked ??= new[] { 1 };
        if (!freshInstall)
        {
            // As a first start played earlier left the store: current data version, types seeded.
            Store.SetString(PrefsController.KeyDataVersion, PlayerInfoManager.DataVersion);
            Prefs.setFirstApp(false);
            for (int i = 0; i < songs; i++)
                Prefs.setTypeMusic(i, Array.IndexOf(locked, i) >= 0 ? TypeSong.Ad : TypeSong.Default);
        }
        prepare?.Invoke(Store);

        var map = PlayHarness.Map(new[] { 0f, 0f, 0.8f, -0.5f, 1.2f, 0f });
        var clip = AudioClip.FromSamples("flow", new float[44100 * 2 * 30], 2, 44100);
        var list = new Song[songs];
        for (int i = 0; i < songs; i++)
        {
            string file = "flow_song_" + i;
            Context.Files.saveSongdata(file, MapJson.ToJson(map), true);
            list[i] = new Song
            {
                id = i,
                s_Name = SongNames[i],
                name_bin = file,
                typeSong = Array.IndexOf(locked, i) >= 0 ? TypeSong.Ad : TypeSong.Default,
                s_TimeBeat = "",
                audio = clip,
            };
        }
        Catalogue = new DataSong { Version = "test", songs = list };
        Context.UseCatalogue(Catalogue);

        Network = new AdNetwork(AdClock.CreateManual())
        {
            Fill = fill,
            LoadDelaySeconds = adLoadSeconds,
            InterstitialCloseDelaySeconds = Context.Timings.InterstitialCloseDelay,
            RewardedVideoSeconds = Context.Timings.RewardedVideoSeconds,
        };
        Context.Ads = Network;

        Log.ToConsole = false;
        Input = new ScriptedInput();
        Host = new HeadlessHost(Context, Input);
        GameScenes.Register(Host.World.Scenes);
    }

    public string Root { get; }
    public string Assets { get; }
    public SettingsStore Store { get; }
    public GameContext Context { get; }
    public PrefsController Prefs => Context.Prefs;
    public DataSong Catalogue { get; }
    public AdNetwork Network { get; }
    public ScriptedInput Input { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;

    public int Scene => World.Scenes.ActiveSceneIndex;
    public bool Quit => Host.QuitRequested;

    /// <summary>Loads a scene as the program's start does, and runs its first frame.</summary>
    public void Start(int scene)
    {
        World.Scenes.LoadImmediate(scene);
        Host.RunFrames(1);
    }

    public T? Find<T>() where T : class => World.FindObjectOfType<T>();

    public ListSongController SongList => Find<ListSongController>() ?? throw new InvalidOperationException("no song list in scene " + Scene);
    public UIGamePlayController PlayUi => Find<UIGamePlayController>() ?? throw new InvalidOperationException("no play overlay in scene " + Scene);
    public GameManager Game => Find<GameManager>() ?? throw new InvalidOperationException("no run controller in scene " + Scene);
    public SoundManager Sound => Find<SoundManager>() ?? throw new InvalidOperationException("no preview player in scene " + Scene);

    /// <summary>The song list's row of song <paramref name="song"/> (content child song + 1).</summary>
    public ItemSong Row(int song) => SongList.content!.transform.GetChild(song + 1).gameObject.GetComponent<ItemSong>()!;

    public int RowCount => SongList.content!.transform.childCount - 1;

    public bool RunUntil(Func<bool> condition, double maxSeconds) =>
        Host.RunUntil(condition, (int)Math.Ceiling(maxSeconds / HeadlessHost.FrameSeconds));

    /// <summary>Runs until <paramref name="scene"/> stands, then its first frame (its starts have run).</summary>
    public void WaitForScene(int scene, double maxSeconds)
    {
        Assert.True(RunUntil(() => Scene == scene, maxSeconds), $"scene {scene} did not load (scene {Scene} is on)");
        Host.RunFrames(1);
    }

    /// <summary>Runs until a play scene other than the one of <paramref name="before"/> has started.</summary>
    public void WaitForNewRun(GameManager before, double maxSeconds)
    {
        Assert.True(RunUntil(() => Find<GameManager>() is { } g && g != before, maxSeconds), "no new run started");
        Host.RunFrames(1);
    }

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Where a player would press the widget: the middle of its rectangle on screen.</summary>
    public static Vector2 CenterOf(GameObject widget)
    {
        var r = RectTransform.Of(widget).screenRect;
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    /// <summary>Clicks the middle of the widget (press next frame, release the one after) and runs both frames.</summary>
    public void Click(GameObject widget)
    {
        Assert.True(widget.activeInHierarchy, widget.name + " is not on screen");
        var at = CenterOf(widget);
        var top = World.Interface.Raycast(at);
        Assert.True(top != null && (top.gameObject == widget || top.transform.IsChildOf(widget.transform)),
            $"{widget.name} is not the top-most widget at its centre ({top?.gameObject.name ?? "nothing"} is)");
        int next = World.Time.frameCount + 1;
        Input.ClickAt(next, at);
        Host.RunFrames(2);
    }

    public void Click(Component widget) => Click(widget.gameObject);

    /// <summary>The first object called <paramref name="name"/> under <paramref name="root"/> (depth first).</summary>
    public static GameObject? Child(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            if (c.gameObject.name == name) return c.gameObject;
            var deeper = Child(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public GameObject Widget(Component under, string name) =>
        Child(under.transform, name) ?? throw new InvalidOperationException($"no {name} under {under.gameObject.name}");

    /// <summary>Scrolls the song list so that the row of <paramref name="song"/> stands in the middle of the screen (as far as the list's ends allow).</summary>
    public void ShowRow(int song)
    {
        var content = SongList.content!;
        var row = RectTransform.Of(Row(song).gameObject).canvasRect;
        float inContent = row.y - content.canvasRect.y;
        float lowest = -(content.canvasRect.height - Screen.height);
        float y = Math.Clamp(Screen.height / 2f - row.height / 2f - inContent, lowest, 0f);
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
        Host.RunFrames(1);
    }

    public bool AdShowing => Network.Overlay.IsShowing;

    /// <summary>Waits until the advertisement on screen can be closed, then presses its close button.</summary>
    public void CloseAd(double maxSeconds = 10)
    {
        Assert.True(RunUntil(() => Network.Overlay.Closable, maxSeconds), "the advertisement never became closable");
        var close = Widget(AdsController.Instance, "BtnClose");
        Click(close);
        Assert.True(RunUntil(() => !AdShowing, 1), "the advertisement did not close");
    }

    /// <summary>Lets the autoplay driver play the run on screen to its result, closing the interstitial after it.</summary>
    public void PlayToResult()
    {
        var driver = new AutoplayDriver(Input);
        Assert.True(RunUntil(() => Find<UIGamePlayController>() is { ShowingResult: true, ResultStars: >= 0 }, 120), "the run did not reach its result");
        Assert.True(RunUntil(() => !AdShowing, 10), "the interstitial was not closed");
        Input.Driver = null;
        Input.SetButton(0, false);
        Host.RunFrames(1);
        Assert.True(driver.Taps >= 1);
    }

    public void Dispose()
    {
        Context.Dispose();
        Network.Dispose();
        Store.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
