using System.Globalization;
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Play;

namespace Springbeat.Game.Editor;

/// <summary>
/// The map editor's core: turns a song's beat string into one platform per beat, rebuilds a saved
/// map, keeps the platform list in z order, lays out sideways offsets and sliding, places stars,
/// and runs the author's keyboard and mouse commands; saves the encrypted map file.
/// </summary>
public sealed partial class MapGenerateManager : SceneSingleton<MapGenerateManager>
{
    public int countStartPlatform = 5;
    public int difficulty = 1;
    public float MaxXPlatform = 2.2f;
    public GameObject? Movement;
    public ObjectTemplate? PlatformTemplate;
    public ObjectTemplate? PlatformChangeColorTemplate;
    public ObjectTemplate? StarTemplate;
    public Transform? PlatformChangeColorParent;
    public float MinDistanceNextPlatform = 1.2f;
    public float GameSpeed;
    public float moveCharacterSpeed = 0.1f;
    public float movePlatformSpeedAlong = 0.1f;
    public float movePlatformSpeedSideways = 0.025f;
    public string? timeData;
    public List<float> listTime = new();
    public List<float> listDisTime = new();
    public List<GameObject> listPlatform = new();
    public List<GameObject> listStar = new();
    public List<GameObject> listSelected = new();
    public int IndexNextPlatform;
    public bool isStart;
    public bool isEditMode = true;
    public GameObject? PreSelectedPlatform;
    public string? NameSong;
    public bool isEditPlatform;
    public float moveSpeedPlatform = 0.25f;

    /// <summary>The message of the last save (the full path on success, the reason on failure).</summary>
    public string? LastSaveMessage { get; private set; }
    public bool LastSaveFailed { get; private set; }

    private Transform PlatformParent => transform;

    // ------------------------------------------------------------------ beat string and layout

    public void GenerateListTime(string data)
    {
        timeData = data;
        float smallest = ParseBeatString(data, listTime, listDisTime);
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

    public void GenerateMap()
    {
        ResetListInGame();
        for (int i = 0; i < listTime.Count; i++)
        {
            var p = NewPlatform(PlatformTemplate!, PlatformParent, new Vector3(0f, 0f, listTime[i] * GameSpeed));
            listPlatform.Add(p);
        }
        UpdateSiblingIndexPlatform();
    }

    public void GenerateMap(SaveMapData mapData, string data)
    {
        timeData = data;
        GameSpeed = mapData.GameSpeed;
        ResetListInGame();
        for (int i = 0; i < mapData.ListPlatform.Count; i++)
        {
            var rec = mapData.ListPlatform[i];
            var p = NewPlatform(PlatformTemplate!, PlatformParent, rec.Position);
            if (p.transform.childCount > 0 && rec.ChildPosition.Count > 0)
                p.transform.GetChild(0).localPosition = new Vector3(rec.ChildPosition[0].X, -0.6f, 0f);
            listPlatform.Add(p);
        }
        UpdateSiblingIndexPlatform();
    }

    private static GameObject NewPlatform(ObjectTemplate template, Transform parent, Vector3 worldPosition)
    {
        var p = Instantiate(template, parent);
        p.transform.position = worldPosition;
        p.GetComponent<PlatformGenerate>()?.PrepareNow();
        return p;
    }

    public void ResetListInGame()
    {
        for (int i = 0; i < listPlatform.Count; i++) DestroyNow(listPlatform[i]);
        for (int i = 0; i < listStar.Count; i++) DestroyNow(listStar[i]);
        listStar.Clear();
        listPlatform.Clear();
        listSelected.Clear();
    }

    /// <summary>
    /// Takes the object out of its parent before destroying it (the engine removes it only at the
    /// end of the frame), so that child counts and sibling indexes are right at once: saving counts
    /// a platform's children after its trampolines as its stars.
    /// </summary>
    private static void DestroyNow(GameObject obj)
    {
        if (!obj.IsAlive) return;
        obj.transform.SetParent(null, true);
        Destroy(obj);
    }

    public void UpdateSiblingIndexPlatform()
    {
        var sorted = listPlatform.OrderBy(p => p.transform.position.Z).ToList(); // stable
        listPlatform.Clear();
        listPlatform.AddRange(sorted);
        for (int i = 0; i < listPlatform.Count; i++)
        {
            listPlatform[i].name = i.ToString(CultureInfo.InvariantCulture);
            listPlatform[i].transform.SetSiblingIndex(i);
        }
    }

    public void RandomMainEnemy()
    {
        int count = listPlatform.Count;
        for (int j = 0; j < countStartPlatform && j < count; j++)
        {
            var c0 = FirstChild(listPlatform[j]);
            if (c0 != null) c0.localPosition = Vector3.Zero;
        }
        for (int i = Math.Max(countStartPlatform, 1); i < count; i++)
        {
            var cur = listPlatform[i];
            var prev = listPlatform[i - 1];
            float dz = cur.transform.position.Z - prev.transform.position.Z;
            float prevX = FirstChild(prev)?.localPosition.X ?? 0f;
            int q = difficulty > 0 ? 10 / difficulty : 0;
            float r = q == 0 ? float.PositiveInfinity : dz / q;
            float hi = MathF.Min(prevX + r, MaxXPlatform);
            float lo = MathF.Max(prevX - r, -MaxXPlatform);
            var c0 = FirstChild(cur);
            if (c0 != null) c0.localPosition = new Vector3(gameObject.World.Random.Range(lo, hi), 0f, 0f);

            if (i < count - 1)
            {
                float gapBefore = cur.transform.localPosition.Z - prev.transform.localPosition.Z;
                float gapAfter = listPlatform[i + 1].transform.localPosition.Z - cur.transform.localPosition.Z;
                if (gapBefore >= 0.8f * GameSpeed && gapAfter >= 0.8f * GameSpeed)
                {
                    var pg = cur.GetComponent<PlatformGenerate>();
                    if (pg != null)
                    {
                        if (gameObject.World.Random.Range(0, 3) == 0)
                        {
                            pg.isMovement = true;
                            pg.movespeed = gameObject.World.Random.Range(0.15f, 0.3f);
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

    private static Transform? FirstChild(GameObject p) => p.transform.childCount > 0 ? p.transform.GetChild(0) : null;

    // ------------------------------------------------------------------ stars and main trampolines

    /// <summary>Jump height for a jump of <paramref name="d"/> along z at speed <paramref name="v"/> (the run uses the same rule).</summary>
    public static float JumpHeight(float d, float v)
    {
        if (d >= 10f && d > 2f * v) return MathF.Min(0.5f * d, 35f);
        return Math.Clamp(d / 1.5f, 1.5f, 3f);
    }

    public void GenerateAllStar()
    {
        ClearListStar();
        for (int i = 1; i < listPlatform.Count; i++)
        {
            var cur = listPlatform[i];
            var prev = listPlatform[i - 1];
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
        if (i < 1 || i >= listPlatform.Count || StarTemplate == null) return;
        var cur = listPlatform[i];
        var prev = listPlatform[i - 1];
        float a = MainX(cur);
        float b = MainX(prev);
        float x = a == b || distance == 0f ? b : b + (a - b) * (pos.Z - prev.transform.position.Z) / distance;
        var star = Instantiate(StarTemplate, cur.transform);
        star.transform.position = new Vector3(x, pos.Y, pos.Z);
        var c0 = FirstChild(cur);
        if (c0 != null)
        {
            var target = c0.position + new Vector3(0f, star.transform.position.Y, 0f);
            star.transform.LookAt(target);
        }
        listStar.Add(star);
    }

    private static float MainX(GameObject platform)
    {
        var pg = platform.GetComponent<PlatformGenerate>();
        var main = pg?.mainTransform ?? FirstChild(platform);
        return main?.localPosition.X ?? 0f;
    }

    public void ClearListStar()
    {
        for (int i = 0; i < listStar.Count; i++) DestroyNow(listStar[i]);
        listStar.Clear();
    }

    public void ChangeMainEnemy()
    {
        var tramp = RaycastHitSelected();
        if (tramp == null) return;
        var enemy = tramp.GetComponent<Enemy>();
        var pg = tramp.transform.parent?.gameObject.GetComponent<PlatformGenerate>();
        if (enemy == null || pg == null) return;
        if (enemy.indexOfPlatform != pg.indexMain) pg.SetIndexMain(enemy.indexOfPlatform);
    }
}
