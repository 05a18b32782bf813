using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Desktop.Rendering;

/// <summary>
/// Builds the shapes of <see cref="MeshKind"/>, each fitting a unit cube around its origin.
/// Indexed, with modest tessellation: software GL pays per triangle, and hundreds of copies are
/// drawn, so round shapes also come in a coarse level for copies that are small on screen.
/// </summary>
public static class MeshBuilder
{
    /// <summary>Detail levels: 0 for copies that look big on screen, 1 for small (far) ones.</summary>
    public const int LevelCount = 2;

    public static MeshData Build(MeshKind kind, int level = 0) => kind switch
    {
        MeshKind.Sphere => level == 0 ? Sphere(12, 22) : Sphere(6, 10),
        MeshKind.Cylinder => Cylinder(level == 0 ? 22 : 10),
        MeshKind.Box => Box(),
        MeshKind.Disc => Disc(level == 0 ? 44 : 16),
        MeshKind.Star => Star(),
        MeshKind.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no mesh is built for this kind"),
    };

    public static MeshData Sphere(int rings, int segments)
    {
        var m = new MeshData();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                m.AddVertex(n * 0.5f, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row + 1, d = a + row;
                if (r != 0) m.AddTriangle(a, b, c);
                if (r != rings - 1) m.AddTriangle(a, c, d);
            }
        }
        m.OrientTriangles();
        return m;
    }

    public static MeshData Cylinder(int segments)
    {
        var m = new MeshData();
        // Side: its own ring of vertices so the edge to the caps stays sharp.
        int side = m.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            m.AddVertex(n * 0.5f + new Vector3(0f, 0.5f, 0f), n, new Vector2(s / (float)segments, 0f));
            m.AddVertex(n * 0.5f - new Vector3(0f, 0.5f, 0f), n, new Vector2(s / (float)segments, 1f));
        }
        for (int s = 0; s < segments; s++)
        {
            int top = side + s * 2, bottom = top + 1, nextTop = top + 2, nextBottom = top + 3;
            m.AddQuad(top, nextTop, nextBottom, bottom);
        }
        AddCap(m, 0.5f, MathUtil.Up, segments);
        AddCap(m, -0.5f, MathUtil.Down, segments);
        m.OrientTriangles();
        return m;
    }

    private static void AddCap(MeshData m, float y, Vector3 normal, int segments)
    {
        int centre = m.AddVertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        int first = m.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2f * MathF.PI * s / segments;
            float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
            m.AddVertex(new Vector3(cx * 0.5f, y, cz * 0.5f), normal, new Vector2(0.5f + cx * 0.5f, 0.5f - cz * 0.5f));
        }
        for (int s = 0; s < segments; s++) m.AddTriangle(centre, first + s, first + s + 1);
    }

    public static MeshData Box()
    {
        var m = new MeshData();
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, MathUtil.Up, MathUtil.Down, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // Two axes in the face's plane.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(MathUtil.Up, n);
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int a = m.AddVertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0f, 0f));
            int b = m.AddVertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1f, 0f));
            int d = m.AddVertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1f, 1f));
            int e = m.AddVertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0f, 1f));
            m.AddQuad(a, b, d, e);
        }
        m.OrientTriangles();
        return m;
    }

    /// <summary>A flat disc facing up, with a face on each side so it shows from below too.</summary>
    public static MeshData Disc(int segments)
    {
        var m = new MeshData();
        AddCap(m, 0f, MathUtil.Up, segments);
        AddCap(m, 0f, MathUtil.Down, segments);
        m.OrientTriangles();
        return m;
    }

    /// <summary>A 1 × 1 square in the x-y plane, one face towards -z and one towards +z.</summary>
    public static MeshData Quad()
    {
        var m = new MeshData();
        foreach (float side in new[] { -1f, 1f })
        {
            var n = new Vector3(0f, 0f, side);
            int a = m.AddVertex(new Vector3(-0.5f, 0.5f, 0f), n, new Vector2(0f, 0f));
            int b = m.AddVertex(new Vector3(0.5f, 0.5f, 0f), n, new Vector2(1f, 0f));
            int c = m.AddVertex(new Vector3(0.5f, -0.5f, 0f), n, new Vector2(1f, 1f));
            int d = m.AddVertex(new Vector3(-0.5f, -0.5f, 0f), n, new Vector2(0f, 1f));
            m.AddQuad(a, b, c, d);
        }
        m.OrientTriangles();
        return m;
    }

    /// <summary>
    /// A five-pointed star in the x-y plane, first point up, 0.25 thick, with gently raised faces
    /// (flat facets) so the light picks out its shape.
    /// </summary>
    public static MeshData Star(float innerRatio = 0.45f, float thickness = 0.25f, float bulge = 0.07f)
    {
        var m = new MeshData();
        const int points = 10;
        Span<Vector2> rim = stackalloc Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float angle = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? 0.5f : 0.5f * innerRatio;
            rim[i] = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
        float half = thickness * 0.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            var apex = new Vector3(0f, 0f, side * (half + bulge));
            for (int i = 0; i < points; i++)
            {
                var p0 = new Vector3(rim[i], side * half);
                var p1 = new Vector3(rim[(i + 1) % points], side * half);
                var n = Vector3.Normalize(Vector3.Cross(p0 - apex, p1 - apex));
                if (n.Z * side < 0f) n = -n;
                int a = m.AddVertex(apex, n, Planar(apex));
                int b = m.AddVertex(p0, n, Planar(p0));
                int c = m.AddVertex(p1, n, Planar(p1));
                m.AddTriangle(a, b, c);
            }
        }
        for (int i = 0; i < points; i++)
        {
            var q0 = rim[i];
            var q1 = rim[(i + 1) % points];
            var edge = q1 - q0;
            // The rim runs anticlockwise, so the outside of each edge is to its right.
            var outward = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0f));
            int a = m.AddVertex(new Vector3(q0, -half), outward, new Vector2(0f, 0f));
            int b = m.AddVertex(new Vector3(q1, -half), outward, new Vector2(1f, 0f));
            int c = m.AddVertex(new Vector3(q1, half), outward, new Vector2(1f, 1f));
            int d = m.AddVertex(new Vector3(q0, half), outward, new Vector2(0f, 1f));
            m.AddQuad(a, b, c, d);
        }
        m.OrientTriangles();
        return m;
    }

    private static Vector2 Planar(Vector3 p) => new(p.X + 0.5f, 0.5f - p.Y);
}
