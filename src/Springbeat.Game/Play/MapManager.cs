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
    private SaveMapData? dataMap;
    public List<float> listTime = new();
    public List<float> listDisTime = new();
    public List<GameObject> listPlatform = new();
    public List<Platform> listPlatformChangeColor = new();
    public ObjectTemplate? finishPreb;
    private int indexPlatformCreate;
    private int indexStarCreate;

    public int SpawnedCount => indexPlatformCreate;
    public int StarsHandedOut => indexStarCreate;
    public SaveMapData? DataMap => dataMap;

    public void SetDataMap(SaveMapData savedata)
    {
        dataMap = savedata;
        StartRoutine(Create5Platform());
    }

    private IEnumerator Create5Platform()
    {
        for (int i = 0; i < 5; i++)
        {
            CreatePlatformAndStar();
            yield return Wait.Seconds(0.2f);
        }
    }

    public void CreatePlatformAndStar()
    {
        var map = dataMap;
        if (map == null) return;
        int i = indexPlatformCreate;
        if (i >= map.ListPlatform.Count) return;
        indexPlatformCreate = i + 1;
        var R = map.ListPlatform[i];
        var pool = PoolObjectManager.ShareInstance!;
        GameObject? obj;
        if (R.isPlatChangeColor)
        {
            obj = pool.GetNextObjectPooling("ChangeColor");
            if (obj != null) listPlatformChangeColor.Add(obj.GetComponent<Platform>()!);
        }
        else obj = pool.GetNextObjectPooling("Platform");
        if (obj == null)
        {
            Log.Error($"no pooled object for platform {i}");
            return;
        }
        var P = obj.GetComponent<Platform>()!;

        if (i + 1 < map.ListPlatform.Count)
        {
            float d = map.ListPlatform[i + 1].Position.Z - R.Position.Z;
            P.Type = d >= 10f && d > 2f * map.GameSpeed ? PlatformType.DacBiet : PlatformType.BinhThuong;
        }
        else P.Type = PlatformType.KetThuc;

        obj.name = R.ID.ToString(CultureInfo.InvariantCulture);
        P.mainEnemyIndex = R.mainIndex;
        P.SetPostion(R.Position);
        P.SetIsMovement(R.isMove, R.moveSpeed);
        if (listPlatform.Count > 0)
        {
            var last = listPlatform[listPlatform.Count - 1].transform;
            if (last.childCount > 0) P.PrePlatformPos = last.GetChild(0).position;
        }
        listPlatform.Add(obj);
        obj.SetActive(true);
        P.SetChildPosition(R.ChildPosition, indexPlatformCreate);

        for (int k = 0; k < R.countStar; k++)
        {
            if (indexStarCreate >= map.ListStar.Count) continue;
            var s = pool.GetNextObjectPooling("Star");
            if (s == null) continue;
            s.transform.position = map.ListStar[indexStarCreate];
            indexStarCreate++;
            s.transform.localRotation = R.rotateStar;
            s.SetActive(true);
            P.listStar.Add(s);
        }
    }
}
