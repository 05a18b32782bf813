using System.Numerics;

namespace Springbeat.Game.Data;

/// <summary>One song's map: its forward speed, its platforms in visiting order and all its stars.</summary>
public sealed class SaveMapData
{
    /// <summary>Forward speed along +z, world units per second.</summary>
    public float GameSpeed;

    public List<PlatformSaveData> ListPlatform = new();

    /// <summary>World positions of the stars; each platform takes the next countStar of them.</summary>
    public List<Vector3> ListStar = new();
}
