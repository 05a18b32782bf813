using System.Numerics;
using Springbeat.Desktop.UI;
using Springbeat.Engine;

namespace Springbeat.Desktop.Tests.UI;

/// <summary>
/// The rounded rectangle's quads: they tile the rectangle, are wound the way raylib keeps, and the
/// edge term interpolated across them gives the true distance to the rounded edge, however raylib
/// rescales the normals it carries in.
/// </summary>
public class RoundedRectTests
{
    public static TheoryData<float, float, float, float> Shapes => new()
    {
        // width, height, radius, turn (degrees)
        { 300f, 160f, 40f, 0f },
        { 1000f, 240f, 44f, 0f },
        { 190f, 190f, 95f, 0f },   // a disc
        { 460f, 124f, 62f, 0f },   // a pill
        { 120f, 80f, 300f, 0f },   // radius larger than the shape: clamped to a pill
        { 190f, 190f, 95f, 33f },  // a spinning disc
        { 200f, 100f, 20f, -120f },
    };

    private static UiVertex[] Build(float w, float h, float radius, float degrees, out UiRect rect, out Vector2 pivot)
    {
        rect = new UiRect(100f, 200f, w, h);
        pivot = rect.center + new Vector2(w * 0.2f, -h * 0.1f);
        var v = new UiVertex[RoundedRect.VertexCount];
        Assert.Equal(RoundedRect.VertexCount, RoundedRect.Build(rect, radius, 0f, 0f, 1f, 1f, degrees, pivot, v));
        return v;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_quads_tile_the_rectangle_and_face_the_screen(float w, float h, float radius, float degrees)
    {
        var v = Build(w, h, radius, degrees, out _, out _);
        float area = 0f;
        for (int q = 0; q < 4; q++)
        {
            var p = v.AsSpan(q * 4, 4);
            // raylib draws a quad as (0, 1, 2) and (0, 2, 3) and keeps triangles turning this way on a y-down screen.
            float t1 = Cross(p[0].Position, p[1].Position, p[2].Position);
            float t2 = Cross(p[0].Position, p[2].Position, p[3].Position);
            Assert.True(t1 < 0f && t2 < 0f, $"quarter {q} is wound the wrong way ({t1}, {t2})");
            area -= (t1 + t2) / 2f;
        }
        Assert.Equal(w * h, area, w * h * 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_interpolated_edge_term_is_the_distance_to_the_rounded_edge(float w, float h, float radius, float degrees)
    {
        var v = Build(w, h, radius, degrees, out var rect, out var pivot);
        float r = MathF.Min(radius, MathF.Min(w, h) / 2f);
        float a = degrees * MathUtil.Deg2Rad;
        var rng = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            // A point of the unturned rectangle, and where it shows once turned.
            var local = new Vector2(rect.x + (float)rng.NextDouble() * w, rect.y + (float)rng.NextDouble() * h);
            var o = local - pivot;
            var onScreen = pivot + new Vector2(o.X * MathF.Cos(a) - o.Y * MathF.Sin(a), o.X * MathF.Sin(a) + o.Y * MathF.Cos(a));
            var shape = Interpolate(v, onScreen);
            // raylib normalises the normal: any common factor must leave the distance alone.
            shape /= shape.Length();
            float expected = RoundedBoxDistance(local - rect.center, new Vector2(w, h) / 2f, r) / r;
            Assert.Equal(expected, RoundedRect.Distance(shape), 2e-3f);
        }
    }

    [Fact]
    public void Corners_are_cut_round_and_edges_stay_straight()
    {
        var v = Build(300f, 160f, 40f, 0f, out var rect, out _);
        // Just inside the bounding box's corner: outside the rounded shape. Mid-edge, a hair inside: inside it.
        Assert.True(RoundedRect.Distance(Interpolate(v, rect.position + new Vector2(4f, 4f))) > 0.25f);
        Assert.True(RoundedRect.Distance(Interpolate(v, new Vector2(rect.center.X, rect.y + 0.5f))) < 0f);
        Assert.True(RoundedRect.Distance(Interpolate(v, new Vector2(rect.x + 0.5f, rect.center.Y))) < 0f);
        // On the arc, 45° from the corner's centre: on the edge.
        var arc = rect.position + new Vector2(40f) - new Vector2(40f) / MathF.Sqrt(2f);
        Assert.Equal(0f, RoundedRect.Distance(Interpolate(v, arc)), 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(1f, 0f, 0f, 1f)]   // mirrored left to right
    [InlineData(0f, 0.5f, 0.6f, 1f)] // the filled part of a picture
    public void The_picture_maps_straight_across(float u0, float v0, float u1, float v1)
    {
        var rect = new UiRect(10f, 20f, 200f, 100f);
        var v = new UiVertex[RoundedRect.VertexCount];
        RoundedRect.Build(rect, 30f, u0, v0, u1, v1, 0f, rect.center, v);
        foreach (var x in v)
        {
            float tx = (x.Position.X - rect.x) / rect.width, ty = (x.Position.Y - rect.y) / rect.height;
            Assert.Equal(u0 + (u1 - u0) * tx, x.Uv.X, 1e-5f);
            Assert.Equal(v0 + (v1 - v0) * ty, x.Uv.Y, 1e-5f);
        }
    }

    [Fact]
    public void An_empty_rectangle_draws_nothing()
    {
        var v = new UiVertex[RoundedRect.VertexCount];
        Assert.Equal(0, RoundedRect.Build(new UiRect(0f, 0f, 0f, 50f), 10f, 0f, 0f, 1f, 1f, 0f, Vector2.Zero, v));
        Assert.Equal(0, RoundedRect.Build(new UiRect(0f, 0f, float.NaN, 50f), 10f, 0f, 0f, 1f, 1f, 0f, Vector2.Zero, v));
    }

    /// <summary>The textbook signed distance to a box of half size <paramref name="half"/> with corners of radius <paramref name="r"/>.</summary>
    private static float RoundedBoxDistance(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>The shape term at a point, interpolated inside the triangle (of the quads' triangles) that holds it.</summary>
    private static Vector3 Interpolate(UiVertex[] v, Vector2 p)
    {
        for (int q = 0; q < 4; q++)
        {
            int b = q * 4;
            if (Barycentric(v[b], v[b + 1], v[b + 2], p, out var s)) return s;
            if (Barycentric(v[b], v[b + 2], v[b + 3], p, out s)) return s;
        }
        throw new InvalidOperationException($"{p} is on none of the quads");
    }

    private static bool Barycentric(UiVertex a, UiVertex b, UiVertex c, Vector2 p, out Vector3 shape)
    {
        float d = Cross(a.Position, b.Position, c.Position);
        float wa = Cross(p, b.Position, c.Position) / d;
        float wb = Cross(a.Position, p, c.Position) / d;
        float wc = 1f - wa - wb;
        shape = wa * a.Shape + wb * b.Shape + wc * c.Shape;
        const float slack = -1e-4f;
        return wa >= slack && wb >= slack && wc >= slack;
    }
}
