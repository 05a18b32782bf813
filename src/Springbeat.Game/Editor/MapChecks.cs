using System.Globalization;
using Springbeat.Game.Data;

namespace Springbeat.Game.Editor;

/// <summary>
/// The rules of a map. <see cref="LoadProblems"/> are the rules every reader applies when a map is
/// loaded (the play scene, the editor, the tools), so that no map can stall or crash the game or
/// never end: a forward speed, platforms ahead of one another within the song, counts within what
/// the map holds, indexes within their lists, a bounded size. <see cref="Problems"/> adds what the
/// editor guarantees of a map it made, so that the run can be won: the first platforms centred and
/// still, every offset within the limit, each sideways step from one platform to the next within the
/// layout's reach for the song's difficulty, no star next to a sliding platform, and the stars
/// counted in platform order, each on the jump onto its own platform.
/// </summary>
public static class MapChecks
{
    /// <summary>The largest map file read (encrypted as stored): a 20-minute song at eight beats a second is under a fifth of it.</summary>
    public const long MaxFileBytes = 8L << 20;

    /// <summary>Platforms a map may hold: a landing every 60 ms for the longest song.</summary>
    public const int MaxPlatforms = 20_000;

    /// <summary>Stars on one jump.</summary>
    public const int MaxStarsPerPlatform = 16;

    /// <summary>Trampoline places of one platform.</summary>
    public const int MaxTrampolines = 16;

    /// <summary>The longest song a map can be for when its song's length is not known (the recipes' own limit).</summary>
    public const float MaxSongSeconds = 20f * 60f;

    /// <summary>How far past the song's end the last platform may stand (the song's tail rings on).</summary>
    public const float EndSlackSeconds = 2f;

    /// <summary>
    /// The first broken load rule, or null for a map that can be played: <paramref name="songSeconds"/>
    /// is the length of the map's song (null or not above zero when it is not known).
    /// </summary>
    public static string? LoadProblem(SaveMapData map, double? songSeconds)
    {
        var problems = LoadProblems(map, songSeconds, stopAtFirst: true);
        return problems.Count > 0 ? problems[0] : null;
    }

    /// <summary>Every broken load rule, in map order.</summary>
    public static List<string> LoadProblems(SaveMapData map, double? songSeconds, bool stopAtFirst = false)
    {
        ArgumentNullException.ThrowIfNull(map);
        var problems = new List<string>();
        var list = map.ListPlatform;
        if (list == null || list.Count == 0)
        {
            problems.Add("the map has no platforms");
            return problems;
        }
        if (list.Count > MaxPlatforms)
        {
            problems.Add(F($"the map has {list.Count} platforms, more than the {MaxPlatforms} a map may hold"));
            return problems;
        }
        if (!(map.GameSpeed > 0f) || !float.IsFinite(map.GameSpeed))
        {
            problems.Add(F($"the speed is {map.GameSpeed}; it must be above 0"));
            return problems;
        }
        double seconds = songSeconds is > 0 ? songSeconds.Value : MaxSongSeconds;
        double lastZ = (seconds + EndSlackSeconds) * map.GameSpeed;
        int stars = map.ListStar?.Count ?? 0;
        long counted = 0;
        for (int i = 0; i < list.Count && !(stopAtFirst && problems.Count > 0); i++)
        {
            var p = list[i];
            if (p == null)
            {
                problems.Add(F($"platform {i} is empty"));
                continue;
            }
            float z = p.Position.Z;
            if (i == 0 && !(z >= 0f)) problems.Add(F($"platform 0 stands behind the start (z = {z})"));
            if (i > 0 && list[i - 1] != null && !(z > list[i - 1].Position.Z)) problems.Add(F($"platform {i} is not ahead of platform {i - 1}"));
            if (z > lastZ)
                problems.Add(F($"platform {i} stands at {z / map.GameSpeed:0.#} s, after the song's end at {seconds:0.#} s"));
            int trampolines = p.ChildPosition?.Count ?? 0;
            if (trampolines == 0) problems.Add(F($"platform {i} has no trampoline position"));
            else if (trampolines > MaxTrampolines) problems.Add(F($"platform {i} has {trampolines} trampolines, more than {MaxTrampolines}"));
            if (trampolines > 0 && (p.mainIndex < 0 || p.mainIndex >= trampolines))
                problems.Add(F($"platform {i} has main trampoline {p.mainIndex} of {trampolines}"));
            if (p.countStar < 0 || p.countStar > MaxStarsPerPlatform)
                problems.Add(F($"platform {i} counts {p.countStar} stars, more than the {MaxStarsPerPlatform} a jump may hold"));
            else counted += p.countStar;
            if (p.isMove && !(p.moveSpeed >= 0f)) problems.Add(F($"platform {i} slides at the speed {p.moveSpeed}"));
        }
        if (!(stopAtFirst && problems.Count > 0) && counted > stars)
            problems.Add(F($"the platforms count {counted} stars and the map has {stars}"));
        return problems;
    }

    /// <summary>Every broken rule, the load rules and the editor's own, in map order; empty for a sound map.</summary>
    /// <param name="difficulty">The song's difficulty, which sets the reach of each sideways step (<see cref="EditorLayout.SidewaysReach"/>).</param>
    public static List<string> Problems(SaveMapData map, int countStartPlatform = 5, float maxX = 2.2f, double? songSeconds = null, int difficulty = 1)
    {
        var problems = LoadProblems(map, songSeconds);
        var list = map.ListPlatform;
        int star = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.ID != i) problems.Add(F($"platform {i} has the ID {p.ID}"));
            if (p.ChildPosition.Count == 0) continue;
            float x = p.ChildPosition[0].X;
            if (MathF.Abs(x) > maxX + 1e-4f) problems.Add(F($"platform {i} stands at x = {x}, beyond ±{maxX}"));
            if (i < countStartPlatform && x != 0f) problems.Add(F($"start platform {i} is not centred (x = {x})"));
            if (p.isMove && (i < countStartPlatform || i == list.Count - 1)) problems.Add(F($"platform {i} slides"));
            if (i > 0 && list[i - 1].ChildPosition.Count > 0 && p.Position.Z > list[i - 1].Position.Z)
            {
                float step = MathF.Abs(x - list[i - 1].ChildPosition[0].X);
                float reach = EditorLayout.SidewaysReach(p.Position.Z - list[i - 1].Position.Z, difficulty);
                if (step > reach + 1e-3f) problems.Add(F($"platform {i} stands {step} sideways from platform {i - 1}, beyond the reach of {reach}"));
            }
            if (p.countStar > 0)
            {
                if (i == 0) problems.Add("platform 0 has a star");
                else if (p.isMove || list[i - 1].isMove) problems.Add(F($"platform {i} has a star next to a sliding platform"));
            }
            for (int k = 0; k < p.countStar && k <= MaxStarsPerPlatform; k++, star++)
            {
                if (star >= map.ListStar.Count) break;
                float z = map.ListStar[star].Z;
                if (i > 0 && !(z > list[i - 1].Position.Z && z < p.Position.Z))
                    problems.Add(F($"star {star} at z = {z} is not on the jump onto platform {i}"));
            }
        }
        if (star < map.ListStar.Count) problems.Add(F($"the platforms count {star} stars and the map has {map.ListStar.Count}"));
        return problems;
    }

    /// <summary>
    /// The map of <paramref name="song"/> from the asset folder, read and held to the load rules;
    /// a map that breaks one throws <see cref="MapFormatException"/> naming the file and the rule.
    /// </summary>
    public static SaveMapData LoadChecked(ReadWriteFileController files, Song song)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(song);
        var map = MapJson.LoadMap(files, song);
        string? problem = LoadProblem(map, song.audio?.Length);
        if (problem != null)
            throw new MapFormatException($"Map file {ReadWriteFileController.MapFile(song.name_bin)} cannot be played: {problem}.");
        return map;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
