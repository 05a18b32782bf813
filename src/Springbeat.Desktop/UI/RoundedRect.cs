using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Desktop.UI;

/// <summary>
/// A rectangle with round corners as four quads, one per quarter (centre, edge, corner, edge).
/// Each vertex carries, in units of the corner radius r, q = (|p − centre| − (half size − r)) / r:
/// inside one quarter |p − centre| is linear, so q interpolates exactly, and the interface shader
/// gets the signed distance to the rounded edge, length(max(q, 0)) + min(max(q.x, q.y), 0) − 1,
/// which it turns into a smooth one-pixel edge. The term rides in the vertex normal as
/// (q.x, q.y, −<see cref="Far"/>): raylib normalises every normal it is given, and with so long a
/// third component all four vertices shrink by the same factor, which the shader undoes.
/// Any texture maps straight across the rectangle, so pictures and fills round like plain colour.
/// </summary>
public static class RoundedRect
{
    public const int VertexCount = 16;

    /// <summary>The normal's third component: far longer than any q, and negative to mark a rounded shape.</summary>
    public const float Far = 1_000_000f;

    /// <summary>
    /// Writes the four quads into <paramref name="into"/> (at least <see cref="VertexCount"/> long),
    /// each wound the way raylib keeps on screen (y down), turned by <paramref name="degrees"/>
    /// clockwise around <paramref name="pivot"/>. Texture coordinates run from
    /// (<paramref name="u0"/>, <paramref name="v0"/>) at the top left to (<paramref name="u1"/>,
    /// <paramref name="v1"/>) at the bottom right. Returns 0 for an empty rectangle.
    /// </summary>
    public static int Build(UiRect rect, float radius, float u0, float v0, float u1, float v1, float degrees, Vector2 pivot, Span<UiVertex> into)
    {
        if (!(rect.width > 0f) || !(rect.height > 0f)) return 0;
        var c = rect.center;
        var half = new Vector2(rect.width * 0.5f, rect.height * 0.5f);
        float r = Math.Clamp(radius, 1e-3f, MathF.Min(half.X, half.Y));
        var inner = half - new Vector2(r);
        float a = degrees * MathUtil.Deg2Rad;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            // Quarters in screen order: top left, bottom left, bottom right, top right.
            var s = new Vector2(k < 2 ? -1f : 1f, k == 1 || k == 2 ? 1f : -1f);
            // Centre, an edge midpoint, the corner, the other edge midpoint.
            var b = new Vector2(half.X, 0f) * s;
            var d = half * s;
            var e = new Vector2(0f, half.Y) * s;
            // One turn for all four: the quarters with both signs alike list their edges the other way round.
            if (s.X * s.Y > 0f) (b, e) = (e, b);
            into[n++] = Vertex(c, Vector2.Zero, inner, r, rect, u0, v0, u1, v1, cos, sin, pivot);
            into[n++] = Vertex(c, b, inner, r, rect, u0, v0, u1, v1, cos, sin, pivot);
            into[n++] = Vertex(c, d, inner, r, rect, u0, v0, u1, v1, cos, sin, pivot);
            into[n++] = Vertex(c, e, inner, r, rect, u0, v0, u1, v1, cos, sin, pivot);
        }
        return n;
    }

    private static UiVertex Vertex(Vector2 c, Vector2 offset, Vector2 inner, float r, UiRect rect,
        float u0, float v0, float u1, float v1, float cos, float sin, Vector2 pivot)
    {
        var p = c + offset;
        float tx = (p.X - rect.x) / rect.width, ty = (p.Y - rect.y) / rect.height;
        var q = (Vector2.Abs(offset) - inner) / r;
        // Turned as raylib turns about z (clockwise on a y-down screen).
        var o = p - pivot;
        var turned = pivot + new Vector2(o.X * cos - o.Y * sin, o.X * sin + o.Y * cos);
        return new UiVertex(turned, new Vector2(u0 + (u1 - u0) * tx, v0 + (v1 - v0) * ty), new Vector3(q, -Far));
    }

    /// <summary>The signed distance to the rounded edge that the shader computes from a shape term, in corner radii (negative inside).</summary>
    public static float Distance(Vector3 shape)
    {
        var q = new Vector2(shape.X, shape.Y) * (Far / -shape.Z);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - 1f;
    }
}
