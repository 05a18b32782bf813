using System.Numerics;
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Ads;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Editor;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;

namespace Springbeat.Fuzz.Targets;

/// <summary>
/// Made maps of every shape a damaged file could hold (speeds, places, counts and indexes far off,
/// as the reader lets numbers through), held to the load rules; one that passes is played in the
/// play scene by the autoplay driver, through the spawner, for up to 20 s of game time. A refused
/// map must show the load error; a taken one must play without a throw or a stall.
/// </summary>
public sealed class MapSpawnTarget : IFuzzTarget
{
    public const int Frames = 60 * 20;
    private const float SongSeconds = 60f;

    private readonly ThreadLocal<Stage> _stage = new(() => new Stage(), trackAllValues: true);

    public string Name => "map-spawn";

    public void Prepare(RepoFiles files) => Log.ToConsole = false;

    public Outcome Run(ulong seed)
    {
        var random = new Random((int)seed ^ (int)(seed >> 32));
        var map = MakeMap(random);
        var stage = _stage.Value!;
        stage.Files.saveSongdata(Stage.SongFile, MapJson.ToJson(map), true);
        bool refusedByRules = MapChecks.LoadProblem(map, SongSeconds) != null;

        var input = new ScriptedInput();
        var driver = new AutoplayDriver(input) { MissAt = random.Next(4) == 0 ? random.Next(8) : -1 };
        // One host a thread, the play scene loaded again for every case as a replay loads it: the
        // scene a case leaves is torn down by the next load, as in the game.
        var host = stage.Host;
        host.Input = input;
        host.World.Random.Seed(random.Next());
        // Each case starts with no runs kept, so the history a result reads stays one run long.
        stage.Context.Settings.DeleteKey(RunHistory.CountKey(0));
        host.World.Scenes.LoadImmediate(GameScenes.Play);
        host.RunFrames(1);
        var game = GameManager.Instance;
        if (refusedByRules != (game.LoadError != null))
            throw new InvalidOperationException($"the rules say {(refusedByRules ? "refuse" : "take")} but the play scene says {game.LoadError ?? "take"}");
        if (refusedByRules) return Outcome.Refused;
        var ui = Springbeat.Game.UI.UIGamePlayController.Instance;
        host.RunUntil(() => ui.ShowingResult, Frames);
        if (MapManager.Instance.SpawnedCount > map.ListPlatform.Count) throw new InvalidOperationException("more platforms spawned than the map holds");
        GC.KeepAlive(driver);
        return Outcome.Taken;
    }

    /// <summary>
    /// A sound map of a few platforms, then, for half of them, one to four damages of the kinds a
    /// file can hold: a speed, a place, a count or an index far off.
    /// </summary>
    internal static SaveMapData MakeMap(Random random)
    {
        int count = Pick(random, 1, 2, 3, 5, 8, 13, 13, 40, 40, 200);
        float speed = Pick(random, 10f, 10f, 8f, 12.5f, 25f);
        float gap = Pick(random, 0.5f, 0.5f, 0.3f, 1f, 2f);
        var map = new SaveMapData { GameSpeed = speed };
        float z = 10f;
        for (int i = 0; i < count; i++)
        {
            var p = new PlatformSaveData
            {
                ID = i,
                Position = new Vector3(0f, 0f, z),
                isPlatChangeColor = random.Next(6) == 0,
                isMove = i > 5 && random.Next(6) == 0,
                moveSpeed = 0.2f,
                countStar = i > 0 && random.Next(2) == 0 ? 1 : 0,
            };
            p.ChildPosition.Add(new Vector3(i < 5 ? 0f : (float)(random.NextDouble() * 4.4 - 2.2), 0f, 0f));
            if (p.isMove) p.countStar = 0;
            if (p.countStar > 0) map.ListStar.Add(new Vector3(0f, 2f, z - gap * speed / 2f));
            map.ListPlatform.Add(p);
            z += gap * speed;
        }
        int damages = random.Next(2) == 0 ? 0 : 1 + random.Next(4);
        for (int d = 0; d < damages; d++) Damage(map, random);
        return map;
    }

    private static void Damage(SaveMapData map, Random random)
    {
        var list = map.ListPlatform;
        var p = list.Count > 0 ? list[random.Next(list.Count)] : null;
        switch (random.Next(p == null ? 1 : 10))
        {
            case 0:
                map.GameSpeed = Pick(random, 0f, -5f, 1e-6f, 1e6f, 3.4e38f, -0f);
                break;
            case 1:
                p!.Position = new Vector3(p.Position.X, p.Position.Y, Pick(random, -5f, 0f, 1e30f, -1e30f, 3.15e8f, p.Position.Z - 1f));
                break;
            case 2:
                p!.mainIndex = Pick(random, -1, 1, 2, int.MaxValue, int.MinValue);
                break;
            case 3:
                p!.countStar = Pick(random, 2, 16, 17, int.MaxValue, 20_000);
                break;
            case 4:
                int stars = random.Next(3) == 0 ? 20_000 : random.Next(40);
                for (int s = 0; s < stars; s++) map.ListStar.Add(new Vector3(0f, 2f, p!.Position.Z - 1f));
                break;
            case 5:
                p!.ChildPosition.Clear();
                for (int k = random.Next(3) == 0 ? 17 : random.Next(4); k > 0; k--)
                    p.ChildPosition.Add(new Vector3(Pick(random, 0f, 2.2f, -2.2f, 1e30f, -1e30f), Pick(random, 0f, 1e30f), 0f));
                break;
            case 6:
                p!.isMove = true;
                p.moveSpeed = Pick(random, -1f, 0f, 1e30f, 3f);
                break;
            case 7:
                p!.ID = random.Next();
                break;
            case 8:
                p!.rotateStar = Pick(random, default, new Quaternion(1e30f, 0f, 0f, 0f), Quaternion.Identity);
                break;
            default:
                list.Insert(random.Next(list.Count + 1), new PlatformSaveData { Position = new Vector3(0f, 0f, (float)(random.NextDouble() * 200)), ChildPosition = { Vector3.Zero } });
                break;
        }
    }

    private static T Pick<T>(Random random, params T[] choices) => choices[random.Next(choices.Length)];

    /// <summary>One thread's folders, settings and one-song catalogue, reused by its cases.</summary>
    private sealed class Stage
    {
        public const string SongFile = "fuzz_song";

        public Stage()
        {
            string root = Path.Combine(Path.GetTempPath(), "springbeat-fuzz-spawn-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(root, "assets"));
            var store = SettingsStore.Open(Path.Combine(root, "settings.db"));
            Context = new GameContext(new AppFolders(Path.Combine(root, "assets"), Path.Combine(root, "data")), 5) { Settings = store };
            store.SetString(PrefsController.KeyDataVersion, PlayerInfoManager.DataVersion);
            Context.Prefs.setFirstApp(false);
            var clip = AudioClip.FromSamples("fuzz", new float[(int)(44100 * 2 * SongSeconds)], 2, 44100);
            Context.UseCatalogue(new DataSong { Version = "fuzz", songs = [new Song { id = 0, s_Name = "Fuzz", name_bin = SongFile, typeSong = TypeSong.Default, s_TimeBeat = "", audio = clip }] });
            Context.Ads = new AdNetwork(AdClock.CreateManual()) { Fill = AdFill.None };
        }

        public GameContext Context { get; }

        public HeadlessHost Host => _host ??= MakeHost();

        public ReadWriteFileController Files => Context.Files;

        private HeadlessHost? _host;

        private HeadlessHost MakeHost()
        {
            var host = new HeadlessHost(Context);
            GameScenes.Register(host.World.Scenes);
            return host;
        }
    }
}
