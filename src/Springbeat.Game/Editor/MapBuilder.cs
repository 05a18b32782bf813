using System.Globalization;
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;

namespace Springbeat.Game.Editor;

/// <summary>
/// Makes the shipped maps the way an author would: the editor scene runs headless and is worked
/// through its own buttons, keys and clicks. For each song: reload from the beat string, a
/// colour-change platform in place of the platform nearest each section start (select it with a
/// right click, delete it with R, press W with the pointer at its place), the layout pass at the
/// song's difficulty, the stars, then the save button. The same seed gives the same files, byte for byte.
/// </summary>
public sealed class MapBuilder
{
    public const int DefaultSeed = 1207;

    private readonly GameContext _game;
    private readonly int _seed;
    private HeadlessHost? _host;
    private ScriptedInput? _input;

    /// <param name="game">Whose folders and catalogue the maps are built from and written into.</param>
    public MapBuilder(GameContext game, int seed = DefaultSeed)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _seed = seed;
    }

    /// <summary>Each song's random draws start from its own seed, so one song built alone comes out as in a full build.</summary>
    public static int SeedFor(int seed, int songIndex) => unchecked(seed * 7919 + songIndex * 104729 + 17);

    /// <summary>Builds the map of every shipped song of the catalogue, in catalogue order.</summary>
    public List<MapBuildResult> BuildAll()
    {
        var results = new List<MapBuildResult>();
        int count = _game.Catalogue.ShippedCount;
        for (int i = 0; i < count; i++) results.Add(Build(i));
        return results;
    }

    /// <summary>Builds and saves the map of catalogue song <paramref name="songIndex"/>.</summary>
    /// <exception cref="MapBuildException">The song is not in the catalogue, or a step did not do what it should.</exception>
    public MapBuildResult Build(int songIndex)
    {
        var catalogue = _game.Catalogue;
        if (songIndex < 0 || songIndex >= catalogue.songs.Length)
            throw new MapBuildException($"there is no song {songIndex}: the catalogue has {catalogue.songs.Length} (0 to {catalogue.songs.Length - 1})");
        var song = catalogue.songs[songIndex];
        SongRecipeInfo info;
        try
        {
            info = SongRecipeInfo.ForSong(_game.Folders.AssetsDir, song.name_bin);
        }
        catch (InvalidDataException e)
        {
            throw new MapBuildException(e.Message, e);
        }
        return Build(songIndex, info);
    }

    /// <summary>Builds and saves the map of catalogue song <paramref name="songIndex"/> with the
    /// difficulty, tempo and section starts given (a song the player imported has no recipe: its
    /// beat analysis gives them).</summary>
    public MapBuildResult Build(int songIndex, SongRecipeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var catalogue = _game.Catalogue;
        if (songIndex < 0 || songIndex >= catalogue.songs.Length)
            throw new MapBuildException($"there is no song {songIndex}: the catalogue has {catalogue.songs.Length} (0 to {catalogue.songs.Length - 1})");
        var song = catalogue.songs[songIndex];

        var previous = World.HasCurrent ? World.Current : null;
        var editor = _game.Editor;
        int sceneSong = editor.SongIndex;
        int? sceneDifficulty = editor.Difficulty;
        try
        {
            editor.SongIndex = songIndex;
            editor.Difficulty = info.Difficulty;
            _input = new ScriptedInput();
            _host = new HeadlessHost(_game, _input);
            _host.World.Random.Seed(SeedFor(_seed, songIndex));
            GameScenes.Register(_host.World.Scenes);
            _host.World.Scenes.LoadImmediate(GameScenes.Editor);
            _host.RunFrames(1);
            return Author(songIndex, song, info);
        }
        finally
        {
            _host = null;
            _input = null;
            editor.SongIndex = sceneSong;
            editor.Difficulty = sceneDifficulty;
            previous?.MakeCurrent();
        }
    }

    private MapBuildResult Author(int songIndex, Song song, SongRecipeInfo info)
    {
        var mgr = MapGenerateManager.InstanceOrNull ?? throw new MapBuildException("the editor scene has no map manager");
        var ggm = GameGenerateManager.Instance;
        if (ggm.OpenError != null)
        {
            // The old map cannot be read: the build replaces it, from the song's beats as always.
            Log.Warning($"Building the map of \"{song.s_Name}\" over one that cannot be read ({ggm.OpenError}).");
            mgr.timeData = song.s_TimeBeat;
            mgr.NameSong = song.name_bin;
        }

        ClickButton("BtnReload");
        if (mgr.listPlatform.Count == 0) throw new MapBuildException($"the beats of \"{song.s_Name}\" give no platform");

        int replaced = 0;
        int lastPick = -1;
        // A section that starts in a pause has no platform of its own: it gets none.
        float reach = info.Tempo > 0 ? (float)(60.0 / info.Tempo) * mgr.GameSpeed : 0f;
        for (int s = 0; s < info.SectionStarts.Count; s++)
        {
            float t = info.SectionStarts[s];
            if (t <= 0f) continue; // the song's start: the first platforms stay as they are
            int pick = Nearest(mgr, t * mgr.GameSpeed);
            if (pick == lastPick) continue; // two sections on one platform
            if (MathF.Abs(mgr.listPlatform[pick].transform.position.Z - t * mgr.GameSpeed) > reach) continue;
            lastPick = pick;
            ReplaceWithColourChange(mgr, pick);
            replaced++;
        }

        // The layout pass after the colour changes: a platform made anew stands centred, and the pass
        // then gives it its place within a step of its neighbours like every other.
        ClickButton("BtnLayout");
        ClickButton("BtnStars");
        ClickButton("BtnSave");
        if (mgr.LastSaveFailed) throw new MapBuildException(mgr.LastSaveMessage ?? "the map could not be saved");

        var map = MapJson.LoadMap(_game.Files, song);
        var problems = MapChecks.Problems(map, mgr.countStartPlatform, mgr.MaxXPlatform, song.audio?.Length, info.Difficulty);
        if (problems.Count > 0)
            throw new MapBuildException($"the map of \"{song.s_Name}\" breaks a rule: {problems[0]}");
        return new MapBuildResult(songIndex, song.name_bin, ReadWriteFileController.MapFile(song.name_bin),
            map.ListPlatform.Count, map.ListStar.Count, replaced, CountSliding(map), info.Difficulty);
    }

    private static int Nearest(MapGenerateManager mgr, float z)
    {
        int best = 0;
        float bestGap = float.PositiveInfinity;
        for (int i = 0; i < mgr.listPlatform.Count; i++)
        {
            float gap = MathF.Abs(mgr.listPlatform[i].transform.position.Z - z);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Select platform <paramref name="index"/> with a right click, delete it with R, then press W with the pointer at its place.</summary>
    private void ReplaceWithColourChange(MapGenerateManager mgr, int index)
    {
        var platform = mgr.listPlatform[index];
        float z = platform.transform.position.Z;
        ScrollTo(mgr, z);

        var pad = platform.transform.GetChild(0);
        PressAt(ScreenOf(new Vector3(pad.position.X, pad.position.Y, z)), 1);
        if (mgr.listSelected.Count != 1 || mgr.listSelected[0] != platform)
            throw new MapBuildException($"a right click on platform {index} did not select it (selected: {mgr.listSelected.Count})");

        TapKey(Key.R, null);
        if (platform.IsAlive || mgr.listPlatform.Contains(platform))
            throw new MapBuildException($"R did not delete platform {index}");

        int before = mgr.listPlatform.Count;
        TapKey(Key.W, ScreenOf(new Vector3(0f, 0f, z)));
        if (mgr.listPlatform.Count != before + 1)
            throw new MapBuildException($"W did not create a colour-change platform at z = {z.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>Holds Up or Down until the rig stands so that <paramref name="z"/> is in the middle of the view.</summary>
    private void ScrollTo(MapGenerateManager mgr, float z)
    {
        var rig = mgr.Movement!.transform;
        float target = z - EditorScene.CameraAhead;
        int frames = (int)MathF.Round(MathF.Abs(target - rig.position.Z) / mgr.moveCharacterSpeed);
        if (frames == 0) return;
        var key = target > rig.position.Z ? Key.Up : Key.Down;
        int f = NextFrame;
        _input!.KeyDownAt(f, key).KeyUpAt(f + frames, key);
        _host!.RunFrames(frames + 1);
    }

    private void ClickButton(string name)
    {
        var go = GameObject.Find(name) ?? throw new MapBuildException("the editor has no button " + name);
        var r = go.GetComponent<RectTransform>()!.screenRect;
        PressAt(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f), 0);
    }

    private void PressAt(Vector2 at, int button)
    {
        int f = NextFrame;
        _input!.ClickAt(f, at, button);
        _host!.RunFrames(2);
    }

    private void TapKey(Key key, Vector2? pointer)
    {
        int f = NextFrame;
        if (pointer != null) _input!.MoveAt(f, pointer.Value);
        _input!.TapKeyAt(f, key);
        _host!.RunFrames(2);
    }

    private int NextFrame => _host!.World.Time.frameCount + 1;

    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static int CountSliding(SaveMapData map)
    {
        int n = 0;
        foreach (var p in map.ListPlatform) if (p.isMove) n++;
        return n;
    }
}
