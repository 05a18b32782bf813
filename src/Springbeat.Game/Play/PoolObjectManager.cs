using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.Play;

/// <summary>
/// The run's object pool, keyed by tag. Every copy is made when the run is prepared; a free object
/// is an inactive one; entries that allow it grow by one copy when all are in use.
/// </summary>
public sealed class PoolObjectManager : SceneSingleton<PoolObjectManager>
{
    public List<PoolObjectItem> listPoolItem = new();
    public List<GameObject> listPoolObject = new();
    public ObjectTemplate? finishTemplate;

    public void StartPooling()
    {
        for (int i = 0; i < listPoolItem.Count; i++)
        {
            var item = listPoolItem[i];
            for (int k = 0; k < item.count; k++) MakeCopy(item);
        }
    }

    private GameObject? MakeCopy(PoolObjectItem item)
    {
        if (item.mainObjectTemplate == null) return null;
        var obj = Instantiate(item.mainObjectTemplate, item.parent);
        obj.SetActive(false);
        listPoolObject.Add(obj);
        return obj;
    }

    public GameObject? GetNextObjectPooling(string tag)
    {
        for (int i = 0; i < listPoolObject.Count; i++)
        {
            var o = listPoolObject[i];
            if (o.IsAlive && !o.activeInHierarchy && string.Equals(o.tag, tag, StringComparison.Ordinal)) return o;
        }
        for (int i = 0; i < listPoolItem.Count; i++)
        {
            var item = listPoolItem[i];
            if (item.isExtend && string.Equals(item.tagOfObject, tag, StringComparison.Ordinal))
                return MakeCopy(item);
        }
        return null;
    }
}
