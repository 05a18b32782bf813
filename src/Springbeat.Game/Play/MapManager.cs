using System.Collections;
using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Data;

namespace Springbeat.Game.Play;

/// <summary>
/// Turns the run's map into pooled objects a few at a time, in map order: five platforms while the
/// run is prepared, then one more at each landing.
/// </summary>
public sealed class MapManager : SceneSingleton<MapManager>
{
    private SaveMapData? _dataMap;
    public List<float> listTime = new();
    public List<float> listDisTime = new();
    public List<GameObject> listPlatform = new();
    public List<Platform> listPlatformChangeColor = new();
    public ObjectTemplate? finishTemplate;
    private int _platformsCreated;
    private int _starsCreated;
    private string[] _platformNames = Array.Empty<string>();

    public int SpawnedCount => _platformsCreated;
    public int StarsHandedOut => _starsCreated;
    public SaveMapData? DataMap => _dataMap;

    public void SetDataMap(SaveMapData savedata)
    {
        _dataMap = savedata;
        // Everything a landing's new platform needs is made now, while the run is prepared: its
        // name, and room in the lists for every platform of the map.
        int count = savedata.ListPlatform.Count;
        _platformNames = new string[count];
        for (int i = 0; i < count; i++) _platformNames[i] = savedata.ListPlatform[i].ID.ToString(CultureInfo.InvariantCulture);
        listPlatform.Capacity = Math.Max(listPlatform.Capacity, count);
        listPlatformChangeColor.Capacity = Math.Max(listPlatformChangeColor.Capacity, count);
        StartRoutine(CreateFirstPlatforms());
    }

    private IEnumerator CreateFirstPlatforms()
    {
        for (int i = 0; i < 5; i++)
        {
            CreatePlatformAndStar();
            yield return Wait.Seconds(0.2f);
        }
    }

    /// <summary>Every platform record of the map has been spawned.</summary>
    public bool AllSpawned => _dataMap != null && _platformsCreated >= _dataMap.ListPlatform.Count;

    /// <summary>
    /// Spawns the next platform record with its stars. A pool that has nothing to give keeps the
    /// cursor where it is (the record is spawned at the next call), so entry i of the platform list
    /// stays map platform i, on which the run's progress and the continue rely; a star it cannot
    /// give is left out, and the later stars keep their own places.
    /// </summary>
    public void CreatePlatformAndStar()
    {
        var map = _dataMap;
        if (map == null) return;
        int i = _platformsCreated;
        if (i >= map.ListPlatform.Count) return;
        var record = map.ListPlatform[i];
        var pool = PoolObjectManager.Instance;
        var obj = pool.GetNextObjectPooling(record.isPlatChangeColor ? "ChangeColor" : "Platform");
        if (obj == null)
        {
            Log.Error($"no pooled object for platform {i}: it is spawned at the next landing");
            return;
        }
        _platformsCreated = i + 1;
        if (record.isPlatChangeColor) listPlatformChangeColor.Add(obj.GetComponent<Platform>()!);
        var platform = obj.GetComponent<Platform>()!;

        if (i + 1 < map.ListPlatform.Count)
        {
            float d = map.ListPlatform[i + 1].Position.Z - record.Position.Z;
            platform.Type = d >= 10f && d > 2f * map.GameSpeed ? PlatformType.Special : PlatformType.Ordinary;
        }
        else platform.Type = PlatformType.Last;

        obj.name = _platformNames[i];
        platform.mainEnemyIndex = record.mainIndex;
        platform.SetPosition(record.Position);
        platform.SetIsMovement(record.isMove, record.moveSpeed);
        if (listPlatform.Count > 0)
        {
            var last = listPlatform[listPlatform.Count - 1].transform;
            if (last.childCount > 0) platform.PrePlatformPos = last.GetChild(0).position;
        }
        listPlatform.Add(obj);
        obj.SetActive(true);
        platform.SetChildPosition(record.ChildPosition, _platformsCreated);

        for (int k = 0; k < record.countStar; k++)
        {
            if (_starsCreated >= map.ListStar.Count) continue;
            int star = _starsCreated++;
            var s = pool.GetNextObjectPooling("Star");
            if (s == null)
            {
                Log.Error($"no pooled object for star {star}: the jump onto platform {i} goes without it");
                continue;
            }
            s.transform.position = map.ListStar[star];
            s.transform.localRotation = record.rotateStar;
            s.SetActive(true);
            platform.listStar.Add(s);
        }
    }
}
