using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// An axis-aligned rectangle in canvas units: <see cref="x"/>, <see cref="y"/> is the top left
/// corner (y grows downwards, like pointer positions).
/// </summary>
public readonly struct UiRect : IEquatable<UiRect>
{
    public readonly float x;
    public readonly float y;
    public readonly float width;
    public readonly float height;

    public UiRect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public static UiRect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Inside or on the top/left edge; the bottom/right edges belong to the neighbour.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public bool Overlaps(UiRect o) => o.x < xMax && o.xMax > x && o.y < yMax && o.yMax > y;

    /// <summary>The common part; empty (zero size) when the two do not overlap.</summary>
    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        if (x1 < x0) x1 = x0;
        if (y1 < y0) y1 = y0;
        return FromMinMax(x0, y0, x1, y1);
    }

    public bool Equals(UiRect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})");
}
