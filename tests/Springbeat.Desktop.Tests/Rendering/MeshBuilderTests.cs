/*
 * Checks the geometry that MeshBuilder makes. Shapes supplies pairs of kind and detail level to
 * one theory, which holds each mesh to common rules: matching attribute counts, a size that fills
 * the unit cube, and winding that agrees with the normals. The facts after it add what is
 * particular to some kinds, such as outward normals, the star's tips and two-sided faces.
 */
using System.Numerics;
using Springbeat.Desktop.Rendering;
using Springbeat.Engine;

namespace Springbeat.Desktop.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<MeshKind, int> Shapes()
    {
        var data = new TheoryData<MeshKind, int>();
        foreach (MeshKind k in Enum.GetValues<MeshKind>())
        {
            // Kinds come from the enum itself, so a new MeshKind value is put through the theory
            // without a change here; only Trail is left out.
            if (k == MeshKind.Trail) continue;
            for (int level = 0; level < MeshBuilder.LevelCount; level++) data.Add(k, level);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_fits_the_unit_cube_and_its_triangles_face_their_normals(MeshKind kind, int level)
    {
        var m = MeshBuilder.Build(kind, level);
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(m.VertexCount, m.Normals.Count);
        Assert.Equal(m.VertexCount, m.TexCoords.Count);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < m.VertexCount; i++)
        {
            min = Vector3.Min(min, m.Positions[i]);
            max = Vector3.Max(max, m.Positions[i]);
            Assert.Equal(1f, m.Normals[i].Length(), 3);
        }
        // The star is centred on its points' circle, so only its box is uneven (its lower points sit higher).
        if (kind != MeshKind.Star) Assert.True(Vector3.Distance(min, -max) < 0.02f, $"{kind} is not centred: {min} .. {max}");
        Assert.True(max.X <= 0.5001f && max.Y <= 0.5001f && max.Z <= 0.5001f && min.X >= -0.5001f && min.Y >= -0.5001f && min.Z >= -0.5001f,
            $"{kind} leaves the unit cube: {min} .. {max}");
        // The largest extent must reach 0.5, so a mesh that is centred but too small fails as
        // well. A flat shape may still be thin along one axis.
        Assert.Equal(0.5f, MathF.Max(max.X, MathF.Max(max.Y, max.Z)), 2);

        // Culling keeps the side the normals face: every triangle must wind anticlockwise seen from there.
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            Assert.True(a < m.VertexCount && b < m.VertexCount && c < m.VertexCount);
            // Corners (0,0,0), (1,0,0), (0,1,0) give (0,0,1): anticlockwise seen from +Z. The
            // length is twice the triangle's area, so a near-zero one has no usable direction.
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            if (face.LengthSquared() < 1e-12f) continue; // a sliver at a pole
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{kind} triangle {t / 3} faces away from its normals");
        }
    }

    [Fact]
    public void Closed_shapes_point_their_normals_outwards_and_the_coarse_level_is_lighter()
    {
        foreach (var kind in new[] { MeshKind.Sphere, MeshKind.Cylinder, MeshKind.Box, MeshKind.Star })
        {
            var m = MeshBuilder.Build(kind);
            for (int i = 0; i < m.VertexCount; i++)
            {
                var p = m.Positions[i];
                if (p.LengthSquared() < 1e-6f) continue;
                // The shapes surround the origin, so a vertex's position serves as its outward
                // direction. The small negative margin lets rounding pass where normal and
                // position are at right angles.
                Assert.True(Vector3.Dot(m.Normals[i], p) > -1e-4f, $"{kind} vertex {i} points inwards");
            }
        }
        Assert.True(MeshBuilder.Build(MeshKind.Sphere, 1).TriangleCount * 3 < MeshBuilder.Build(MeshKind.Sphere, 0).TriangleCount);
        Assert.True(MeshBuilder.Build(MeshKind.Cylinder, 1).TriangleCount < MeshBuilder.Build(MeshKind.Cylinder, 0).TriangleCount);
    }

    [Fact]
    public void The_star_has_five_points_with_the_first_up()
    {
        var m = MeshBuilder.Build(MeshKind.Star);
        var tips = new HashSet<(int, int)>();
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            // Distance is measured in XY only and the key leaves Z out, so vertices of one tip at
            // different depths count once: (0, 0.5, z) becomes (0, 500).
            if (MathF.Abs(new Vector2(p.X, p.Y).Length() - 0.5f) < 1e-3f)
                tips.Add(((int)MathF.Round(p.X * 1000f), (int)MathF.Round(p.Y * 1000f)));
        }
        Assert.Equal(5, tips.Count);
        Assert.Contains((0, 500), tips);
    }

    [Fact]
    public void Quads_and_discs_show_from_both_sides()
    {
        foreach (var (kind, axis) in new[] { (MeshKind.Quad, Vector3.UnitZ), (MeshKind.Disc, MathUtil.Up) })
        {
            var m = MeshBuilder.Build(kind);
            bool front = false, back = false;
            for (int i = 0; i < m.VertexCount; i++)
            {
                float d = Vector3.Dot(m.Normals[i], axis);
                // A dot product above 0.99 means within about 8 degrees of the axis; below -0.99,
                // the same on the opposite side.
                front |= d > 0.99f;
                back |= d < -0.99f;
            }
            Assert.True(front && back, $"{kind} has one side only");
        }
    }
}
