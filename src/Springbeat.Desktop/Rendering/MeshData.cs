using System.Numerics;

namespace Springbeat.Desktop.Rendering;

/// <summary>
/// A triangle mesh in managed memory, ready to upload: positions, normals, texture coordinates and
/// 16-bit indices. Triangles wind counter-clockwise seen from the side their normals face
/// (right-handed sense), which <see cref="OrientTriangles"/> enforces.
/// </summary>
public sealed class MeshData
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<ushort> _indices = new();

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> TexCoords => _uvs;
    public IReadOnlyList<ushort> Indices => _indices;

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (_positions.Count >= ushort.MaxValue) throw new InvalidOperationException("a mesh holds at most 65535 vertices");
        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>Two triangles a-b-c and a-c-d.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// Turns every triangle so that its face normal agrees with its vertices' normals: generators
    /// then need not track winding by hand, and culling keeps the outsides.
    /// </summary>
    public void OrientTriangles()
    {
        for (int i = 0; i < _indices.Count; i += 3)
        {
            var a = _positions[_indices[i]];
            var b = _positions[_indices[i + 1]];
            var c = _positions[_indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var n = _normals[_indices[i]] + _normals[_indices[i + 1]] + _normals[_indices[i + 2]];
            if (Vector3.Dot(face, n) < 0f)
                (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
        }
    }
}
