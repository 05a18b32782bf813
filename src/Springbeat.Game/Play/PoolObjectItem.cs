using Springbeat.Engine;

namespace Springbeat.Game.Play;

/// <summary>One entry of the object pool: what to copy, where, how many, and whether it may grow.</summary>
public sealed class PoolObjectItem
{
    public string tagOfObject = "";
    public ObjectTemplate? mainObjectTemplate;
    public Transform? parent;
    public int count;
    public bool isExtend;
}
