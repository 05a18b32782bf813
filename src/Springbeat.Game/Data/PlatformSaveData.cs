using System.Numerics;

namespace Springbeat.Game.Data;

/// <summary>One platform of a map. The field order is the member order of the map file.</summary>
public sealed class PlatformSaveData
{
    /// <summary>Ordinal in the map, equal to the index in the platform list.</summary>
    public int ID;

    public int countStar;
    public bool isPlatChangeColor;

    /// <summary>Index of the main trampoline among the platform's trampolines, from the left.</summary>
    public int mainIndex;

    public bool isMove;
    public float moveSpeed;
    public Vector3 Position;

    /// <summary>Local positions of the trampolines, left to right; only the first entry's x is used.</summary>
    public List<Vector3> ChildPosition = new();

    /// <summary>Local rotation of the platform's stars; all zero when the platform had no star.</summary>
    public Quaternion rotateStar;
}
