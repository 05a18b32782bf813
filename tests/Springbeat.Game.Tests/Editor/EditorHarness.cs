using System.Numerics;
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Editor;
using Springbeat.Game.Scenes;

namespace Springbeat.Game.Tests.Editor;

/// <summary>
/// The editor scene on a fixture song, headless: temporary asset and data folders, a one-song
/// catalogue with a silent clip, scripted keys and mouse. Pointer commands aim at trampolines
/// through the editor's own camera, as an author's clicks would.
/// </summary>
internal sealed class EditorHarness : IDisposable
{
    public const string SongFile = "fixture_song";

    /// <param name="beats">The song's beat string.</param>
    /// <param name="savedMap">A map already in the asset folder (the song then opens from it).</param>
    /// <param name="songSeconds">The length of the song's (silent) clip.</param>
    public EditorHarness(string beats, SaveMapData? savedMap = null, int difficulty = 3, int seed = 7, int songSeconds = 60)
    {
        Root = Path.Combine(Path.GetTempPath(), "springbeat-editor-test-" + Guid.NewGuid().ToString("N"));
        Assets = Path.Combine(Root, "assets");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Assets);
        Context = new GameContext(new AppFolders(Assets, Data), seed);
        if (savedMap != null) Context.Files.saveSongdata(SongFile, MapJson.ToJson(savedMap), true);

        Clip = AudioClip.FromSamples("fixture", new float[44100 * 2 * songSeconds], 2, 44100);
        Catalogue = new DataSong
        {
            Version = "test",
            songs = new[] { new Song { id = 0, s_Name = "Fixture Song", name_bin = SongFile, typeSong = TypeSong.Default, s_TimeBeat = beats, audio = Clip } },
        };
        Context.UseCatalogue(Catalogue);
        Context.Editor.SongIndex = 0;
        Context.Editor.Difficulty = difficulty;
        Input = new ScriptedInput();
        Host = new HeadlessHost(Context, Input);
        GameScenes.Register(Host.World.Scenes);
        Host.World.Scenes.LoadImmediate(GameScenes.Editor);
        Host.RunFrames(1); // start steps: the song opens
    }

    public string Root { get; }
    public string Assets { get; }
    public string Data { get; }
    public GameContext Context { get; }
    public AudioClip Clip { get; }
    public DataSong Catalogue { get; }
    public ScriptedInput Input { get; }
    public HeadlessHost Host { get; }

    public MapGenerateManager Mgr => MapGenerateManager.Instance;
    public GameGenerateManager Game => GameGenerateManager.Instance;
    public CanvasGenerateManager Panel => CanvasGenerateManager.Instance;
    public Camera Cam => Camera.main!;
    public Transform Rig => Mgr.Movement!.transform;

    public string MapPath => Path.Combine(Assets, "Data", "Song", SongFile + ".ac");

    /// <summary>The frame that the next scripted event lands on.</summary>
    private int Next => Host.World.Time.frameCount + 1;

    public PlatformGenerate Pg(int index) => Mgr.listPlatform[index].GetComponent<PlatformGenerate>()!;

    /// <summary>Where platform <paramref name="index"/>'s trampoline <paramref name="tramp"/> is on the screen.</summary>
    public Vector2 ScreenOf(int index, int tramp = 0)
    {
        var p = Cam.WorldToScreenPoint(Mgr.listPlatform[index].transform.GetChild(tramp).position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where a world point on the track is on the screen.</summary>
    public Vector2 ScreenOfWorld(Vector3 world)
    {
        var p = Cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Puts the rig (and the camera riding it) at <paramref name="z"/>, so the platforms around it are on the screen.</summary>
    public void RigAt(float z)
    {
        Rig.position = new Vector3(0f, 0f, z);
        Host.RunFrames(1);
    }

    /// <summary>Puts the rig so that platforms <paramref name="a"/> to <paramref name="b"/> are in the middle of the view.</summary>
    public void Frame(int a, int b)
    {
        float mid = (Mgr.listPlatform[a].transform.position.Z + Mgr.listPlatform[b].transform.position.Z) / 2f;
        RigAt(mid - EditorScene.CameraAhead);
    }

    /// <summary>Clicks a platform's trampoline (button 0 left, 1 right, 2 middle), with Shift held if asked.</summary>
    public void ClickPlatform(int index, int button, bool shift = false, int tramp = 0) => Click(ScreenOf(index, tramp), button, shift);

    public void Click(Vector2 at, int button, bool shift = false)
    {
        int f = Next;
        if (shift) Input.KeyDownAt(f, Key.LeftShift).KeyUpAt(f + 1, Key.LeftShift);
        Input.ClickAt(f, at, button);
        Host.RunFrames(2);
    }

    /// <summary>A key tap with the pointer at <paramref name="pointer"/> (when given).</summary>
    public void Tap(Key key, Vector2? pointer = null)
    {
        int f = Next;
        if (pointer != null) Input.MoveAt(f, pointer.Value);
        Input.TapKeyAt(f, key);
        Host.RunFrames(2);
    }

    /// <summary>Several keys going down in the same frame.</summary>
    public void TapTogether(params Key[] keys)
    {
        int f = Next;
        foreach (var k in keys) Input.TapKeyAt(f, k);
        Host.RunFrames(2);
    }

    /// <summary>Holds a key for exactly <paramref name="frames"/> frames, then lets it go.</summary>
    public void Hold(Key key, int frames)
    {
        int f = Next;
        Input.KeyDownAt(f, key).KeyUpAt(f + frames, key);
        Host.RunFrames(frames + 1);
    }

    /// <summary>Clicks a widget of the interface by its object name (a button of the panel).</summary>
    public void ClickWidget(string name)
    {
        var go = GameObject.Find(name) ?? throw new InvalidOperationException("no widget named " + name);
        var r = go.GetComponent<RectTransform>()!.screenRect;
        Click(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f), 0);
    }

    /// <summary>The trampoline colours of platform <paramref name="index"/>.</summary>
    public Color ColorOf(int index) => Pg(index).listMeshRenEnemy[0].material.color;

    /// <summary>A beat string of <paramref name="count"/> beats, the first at <paramref name="first"/>, <paramref name="gap"/> apart.</summary>
    public static string Beats(int count, float first = 1f, float gap = 0.5f)
    {
        var parts = new string[count];
        for (int i = 0; i < count; i++) parts[i] = (first + i * gap).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        return string.Join("#", parts);
    }

    public void Dispose()
    {
        Context.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
