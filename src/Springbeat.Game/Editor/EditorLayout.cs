using System.Globalization;
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Data;

namespace Springbeat.Game.Editor;

/// <summary>
/// The editor's layout of a song: the beat string read into one platform per beat, a saved map
/// rebuilt, the platform list kept in z order, the layout pass (sideways offsets and sliding) and
/// the stars on the jumps. The map manager holds it and reaches it under its own names.
/// </summary>
public sealed class EditorLayout
{
    private readonly MapGenerateManager _editor;

    internal EditorLayout(MapGenerateManager editor) => _editor = editor;

    /// <summary>The first platforms stay centred and still.</summary>
    public int CountStartPlatform = 5;

    /// <summary>The layout pass's spread: higher moves each platform further from the last.</summary>
    public int Difficulty = 1;

    /// <summary>The sideways limit of the offsets.</summary>
    public float MaxXPlatform = 2.2f;

    public float MinDistanceNextPlatform = 1.2f;
    public float GameSpeed;
    public ObjectTemplate? PlatformTemplate;
    public ObjectTemplate? PlatformChangeColorTemplate;
    public ObjectTemplate? StarTemplate;
    public Transform? PlatformChangeColorParent;

    /// <summary>The song's beat string.</summary>
    public string? TimeData;

    public List<float> Times { get; } = new();
    public List<float> Gaps { get; } = new();
    public List<GameObject> Platforms { get; } = new();
    public List<GameObject> Stars { get; } = new();

    private Transform PlatformParent => _editor.transform;

    // ------------------------------------------------------------------ beat string

    public void GenerateListTime(string data)
    {
        TimeData = data;
        float smallest = ParseBeatString(data, Times, Gaps);
        GameSpeed = MathF.Max(MinDistanceNextPlatform / smallest, 10f);
        GameGenerateManager.Instance.GameSpeed = GameSpeed;
        GenerateMap();
    }

    /// <summary>
    /// Reads a beat string ("1.0#1.5#2.5") into accepted times and their gaps; returns the smallest
    /// gap above 0.2 s, at most 1. Pieces that are not finite numbers, and times less than 0.2 s after
    /// the last accepted one (or before it), are dropped.
    /// </summary>
    public static float ParseBeatString(string? data, List<float> times, List<float> gaps)
    {
        times.Clear();
        gaps.Clear();
        float prev = 0f;
        float smallest = 1.0f;
        foreach (var piece in (data ?? "").Split('#'))
        {
            if (!float.TryParse(piece, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float value))
                continue;
            // "Infinity" and overflowing exponents parse; a platform at an infinite z cannot be saved or reached.
            if (!float.IsFinite(value)) continue;
            float gap = value - prev;
            if (!(gap >= 0.2f)) continue; // too soon or backwards
            times.Add(value);
            gaps.Add(gap);
            if (gap > 0.2f && gap < smallest) smallest = gap;
            prev = value;
        }
        return smallest;
    }

    public void ReloadMap() => GenerateListTime(TimeData ?? "");

    // ------------------------------------------------------------------ platforms

    public void GenerateMap()
    {
        ResetListInGame();
        for (int i = 0; i < Times.Count; i++)
        {
            var p = NewPlatform(PlatformTemplate!, PlatformParent, new Vector3(0f, 0f, Times[i] * GameSpeed));
            Platforms.Add(p);
        }
        UpdateSiblingIndexPlatform();
    }

    /// <summary>
    /// Rebuilds a saved map as it was saved: each platform of its kind (colour change or not) at its
    /// place, its trampolines where they stood, its main trampoline, its sliding and speed, and its
    /// stars with their turn, so that saving again writes what was opened plus the author's edits.
    /// </summary>
    public void GenerateMap(SaveMapData mapData, string data)
    {
        TimeData = data;
        GameSpeed = mapData.GameSpeed;
        ResetListInGame();
        int star = 0;
        for (int i = 0; i < mapData.ListPlatform.Count; i++)
        {
            var rec = mapData.ListPlatform[i];
            bool colour = rec.isPlatChangeColor && PlatformChangeColorTemplate != null;
            var p = colour
                ? NewPlatform(PlatformChangeColorTemplate!, PlatformChangeColorParent ?? PlatformParent, rec.Position)
                : NewPlatform(PlatformTemplate!, PlatformParent, rec.Position);
            var pg = p.GetComponent<PlatformGenerate>();
            int trampolines = pg?.listMeshRenEnemy.Count ?? p.transform.childCount;
            for (int k = 0; k < trampolines && k < rec.ChildPosition.Count && k < p.transform.childCount; k++)
                p.transform.GetChild(k).localPosition = rec.ChildPosition[k];
            if (pg != null)
            {
                pg.KeepStoredTrampolines(rec.ChildPosition, trampolines);
                pg.isMovement = rec.isMove;
                pg.movespeed = rec.moveSpeed;
                pg.SetIndexMain(rec.mainIndex);
            }
            for (int k = 0; k < rec.countStar && star < mapData.ListStar.Count && StarTemplate != null; k++, star++)
            {
                var s = GameObject.Instantiate(StarTemplate, p.transform);
                s.transform.position = mapData.ListStar[star];
                s.transform.localRotation = rec.rotateStar;
                Stars.Add(s);
            }
            Platforms.Add(p);
        }
        UpdateSiblingIndexPlatform();
    }

    internal static GameObject NewPlatform(ObjectTemplate template, Transform parent, Vector3 worldPosition)
    {
        var p = GameObject.Instantiate(template, parent);
        p.transform.position = worldPosition;
        p.GetComponent<PlatformGenerate>()?.PrepareNow();
        return p;
    }

    /// <summary>A new platform at the pointer's place on the track (keys Q and W).</summary>
    internal void CreateAtPointer(ObjectTemplate? template, Transform? parent, float z)
    {
        if (template == null) return;
        var p = NewPlatform(template, parent ?? PlatformParent, new Vector3(0f, 0f, z));
        Platforms.Add(p);
        UpdateSiblingIndexPlatform();
    }

    public void ResetListInGame()
    {
        for (int i = 0; i < Platforms.Count; i++) DestroyNow(Platforms[i]);
        for (int i = 0; i < Stars.Count; i++) DestroyNow(Stars[i]);
        Stars.Clear();
        Platforms.Clear();
        _editor.Selection.Selected.Clear();
    }

    /// <summary>
    /// Takes the object out of its parent before destroying it (the engine removes it only at the
    /// end of the frame), so that child counts and sibling indexes are right at once: saving counts
    /// a platform's children after its trampolines as its stars.
    /// </summary>
    internal static void DestroyNow(GameObject obj)
    {
        if (!obj.IsAlive) return;
        obj.transform.SetParent(null, true);
        GameObject.Destroy(obj);
    }

    public void UpdateSiblingIndexPlatform()
    {
        var sorted = Platforms.OrderBy(p => p.transform.position.Z).ToList(); // stable
        Platforms.Clear();
        Platforms.AddRange(sorted);
        for (int i = 0; i < Platforms.Count; i++)
        {
            Platforms[i].name = i.ToString(CultureInfo.InvariantCulture);
            Platforms[i].transform.SetSiblingIndex(i);
        }
    }

    // ------------------------------------------------------------------ the layout pass

    public void RandomMainEnemy()
    {
        var random = _editor.gameObject.World.Random;
        int count = Platforms.Count;
        for (int j = 0; j < CountStartPlatform && j < count; j++)
        {
            var c0 = FirstChild(Platforms[j]);
            if (c0 != null) c0.localPosition = Vector3.Zero;
        }
        for (int i = Math.Max(CountStartPlatform, 1); i < count; i++)
        {
            var cur = Platforms[i];
            var prev = Platforms[i - 1];
            float dz = cur.transform.position.Z - prev.transform.position.Z;
            float prevX = FirstChild(prev)?.localPosition.X ?? 0f;
            float r = SidewaysReach(dz, Difficulty);
            float hi = MathF.Min(prevX + r, MaxXPlatform);
            float lo = MathF.Max(prevX - r, -MaxXPlatform);
            var c0 = FirstChild(cur);
            if (c0 != null) c0.localPosition = new Vector3(random.Range(lo, hi), 0f, 0f);

            if (i < count - 1)
            {
                float gapBefore = cur.transform.localPosition.Z - prev.transform.localPosition.Z;
                float gapAfter = Platforms[i + 1].transform.localPosition.Z - cur.transform.localPosition.Z;
                if (gapBefore >= 0.8f * GameSpeed && gapAfter >= 0.8f * GameSpeed)
                {
                    var pg = cur.GetComponent<PlatformGenerate>();
                    if (pg != null)
                    {
                        if (random.Range(0, 3) == 0)
                        {
                            pg.isMovement = true;
                            pg.movespeed = random.Range(0.15f, 0.3f);
                        }
                        else
                        {
                            pg.isMovement = false;
                            pg.movespeed = 0f;
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// How far sideways a platform may stand from the one before it, <paramref name="dz"/> ahead:
    /// a tenth of the gap per step of difficulty (10 / difficulty in whole steps), so a short hop
    /// never asks for a long sideways reach.
    /// </summary>
    public static float SidewaysReach(float dz, int difficulty)
    {
        int q = difficulty > 0 ? 10 / difficulty : 0;
        return q == 0 ? float.PositiveInfinity : dz / q;
    }

    internal static Transform? FirstChild(GameObject p) => p.transform.childCount > 0 ? p.transform.GetChild(0) : null;

    // ------------------------------------------------------------------ stars

    /// <summary>Jump height for a jump of <paramref name="d"/> along z at speed <paramref name="v"/> (the run uses the same rule).</summary>
    public static float JumpHeight(float d, float v)
    {
        if (d >= 10f && d > 2f * v) return MathF.Min(0.5f * d, 35f);
        return Math.Clamp(d / 1.5f, 1.5f, 3f);
    }

    public void GenerateAllStar()
    {
        ClearListStar();
        for (int i = 1; i < Platforms.Count; i++)
        {
            var cur = Platforms[i];
            var prev = Platforms[i - 1];
            if (IsSliding(cur) || IsSliding(prev)) continue;
            float d = cur.transform.position.Z - prev.transform.position.Z;
            float h = JumpHeight(d, GameSpeed);
            float mid = (prev.transform.position.Z + cur.transform.position.Z) / 2f;
            Log.Info(mid.ToString(CultureInfo.InvariantCulture));
            CreateStar(new Vector3(0f, h, mid), i, d);
        }
    }

    private static bool IsSliding(GameObject p) => p.GetComponent<PlatformGenerate>()?.isMovement == true;

    public void CreateStar(Vector3 pos, int indexPlatform, float distance)
    {
        int i = indexPlatform;
        if (i < 1 || i >= Platforms.Count || StarTemplate == null) return;
        var cur = Platforms[i];
        var prev = Platforms[i - 1];
        float a = MainX(cur);
        float b = MainX(prev);
        float x = a == b || distance == 0f ? b : b + (a - b) * (pos.Z - prev.transform.position.Z) / distance;
        var star = GameObject.Instantiate(StarTemplate, cur.transform);
        star.transform.position = new Vector3(x, pos.Y, pos.Z);
        var c0 = FirstChild(cur);
        if (c0 != null)
        {
            var target = c0.position + new Vector3(0f, star.transform.position.Y, 0f);
            star.transform.LookAt(target);
        }
        Stars.Add(star);
    }

    private static float MainX(GameObject platform)
    {
        var pg = platform.GetComponent<PlatformGenerate>();
        var main = pg?.mainTransform ?? FirstChild(platform);
        return main?.localPosition.X ?? 0f;
    }

    public void ClearListStar()
    {
        for (int i = 0; i < Stars.Count; i++) DestroyNow(Stars[i]);
        Stars.Clear();
    }
}
