using System.Numerics;
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Ads;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Play;

/// <summary>
/// A play scene on a fixture map, headless: temporary asset and data folders and settings store, a
/// one-song catalogue with a silent clip, the map written encrypted as the editor writes it.
/// </summary>
internal sealed class PlayHarness : IDisposable
{
    public const string SongFile = "fixture_song";

    /// <param name="song">The song's clip (silence of 90 s when null).</param>
    /// <param name="beforeLoad">Changes the host before the play scene opens (its sound backend).</param>
    public PlayHarness(SaveMapData? map, bool firstStart = false, int seed = 7, Action<SettingsStore>? prepare = null, AdFill ads = AdFill.Fill,
        AudioClip? song = null, Action<HeadlessHost>? beforeLoad = null, int songId = 0)
    {
        Root = Path.Combine(Path.GetTempPath(), "springbeat-play-test-" + Guid.NewGuid().ToString("N"));
        Assets = Path.Combine(Root, "assets");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Assets);
        Store = SettingsStore.Open(Path.Combine(Root, "settings.db"));
        Context = new GameContext(new AppFolders(Assets, Data), seed) { Settings = Store };
        Store.SetString("DATA_VER", "1.0.0"); // an installed game's store: the version check leaves it alone
        Prefs.setFirstApp(firstStart);
        prepare?.Invoke(Store);
        if (map != null) Context.Files.saveSongdata(SongFile, MapJson.ToJson(map), true);

        var clip = song ?? AudioClip.FromSamples("fixture", new float[44100 * 2 * 90], 2, 44100);
        Catalogue = new DataSong
        {
            Version = "test",
            songs = new[]
            {
                new Song { id = songId, s_Name = "Fixture Song", name_bin = SongFile, typeSong = TypeSong.Default, s_TimeBeat = "", audio = clip },
                new Song { id = 1, s_Name = "Locked Song", name_bin = "locked_song", typeSong = TypeSong.Ad, s_TimeBeat = "", audio = clip },
            },
        };
        Context.UseCatalogue(Catalogue);
        // Ads on a manual clock the overlay steps each frame: loads take 60 frames, videos 300.
        Network = new AdNetwork(AdClock.CreateManual()) { Fill = ads, LoadDelaySeconds = 1.0 };
        Context.Ads = Network;
        Input = new ScriptedInput();
        Host = new HeadlessHost(Context, Input);
        GameScenes.Register(Host.World.Scenes);
        beforeLoad?.Invoke(Host);
        Host.World.Scenes.LoadImmediate(GameScenes.Play);
    }

    public string Root { get; }
    public string Assets { get; }
    public string Data { get; }
    public SettingsStore Store { get; }
    public GameContext Context { get; }
    public PrefsController Prefs => Context.Prefs;
    public AdNetwork Network { get; }
    public DataSong Catalogue { get; }
    public ScriptedInput Input { get; }
    public HeadlessHost Host { get; }

    public GameManager Game => GameManager.Instance;
    public UIGamePlayController Ui => UIGamePlayController.Instance;
    public PlayerController Player => Game.playerCtrl!;

    /// <summary>The analytics lines written so far, once they are on disk.</summary>
    public List<System.Text.Json.JsonElement> Events()
    {
        Assert.True(Context.Analytics.Flush(TimeSpan.FromSeconds(5)));
        string file = Path.Combine(Data, Springbeat.Game.Analytics.AnalyticsService.FileName);
        if (!File.Exists(file)) return new();
        return File.ReadAllLines(file).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>Runs until the result panel shows (or the frame limit).</summary>
    public bool RunToResult(int maxFrames = 60 * 120) => Host.RunUntil(() => Ui.ShowingResult && Ui.ResultStars >= 0, maxFrames);

    /// <summary>A straight map: platforms every <paramref name="gapSeconds"/> at speed 10, sideways offsets as given, one star per jump.</summary>
    public static SaveMapData Map(float[] offsets, float gapSeconds = 0.5f, float speed = 10f, bool stars = false, float firstZ = 10f)
    {
        var map = new SaveMapData { GameSpeed = speed };
        for (int i = 0; i < offsets.Length; i++)
        {
            var rec = new PlatformSaveData
            {
                ID = i,
                Position = new Vector3(0f, 0f, firstZ + i * gapSeconds * speed),
                ChildPosition = { new Vector3(offsets[i], 0f, 0f) },
            };
            if (stars && i > 0)
            {
                rec.countStar = 1;
                float z = rec.Position.Z - gapSeconds * speed / 2f;
                float h = Math.Clamp(gapSeconds * speed / 1.5f, 1.5f, 3f);
                map.ListStar.Add(new Vector3((offsets[i] + offsets[i - 1]) / 2f, h, z));
            }
            map.ListPlatform.Add(rec);
        }
        return map;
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
