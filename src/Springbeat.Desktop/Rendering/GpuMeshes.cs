/*
 * Builds a shape only when it is first asked for: Get passes MeshBuilder's data through Upload and
 * keeps the result for later frames until Dispose. Both ends need raylib's graphics context to be
 * alive.
 */
using System.Numerics;
using Raylib_cs;
using Springbeat.Engine;

namespace Springbeat.Desktop.Rendering;

/// <summary>The built-in shapes, built and uploaded to the GPU once, then drawn in many copies.</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[(int)MeshKind.Trail * MeshBuilder.LevelCount];
    private readonly bool[] _loaded = new bool[(int)MeshKind.Trail * MeshBuilder.LevelCount];

    public ref Mesh Get(MeshKind kind, int level)
    {
        // Two levels to a kind: kind value 2 at level 1 lands in slot 5. Kinds numbered from Trail
        // upwards fall past the end of the arrays.
        int i = (int)kind * MeshBuilder.LevelCount + level;
        if (!_loaded[i])
        {
            _meshes[i] = Upload(MeshBuilder.Build(kind, level));
            _loaded[i] = true;
        }
        return ref _meshes[i];
    }

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            pos[i] = data.Positions[i];
            nrm[i] = data.Normals[i];
            uv[i] = data.TexCoords[i];
        }
        for (int i = 0; i < data.Indices.Count; i++) idx[i] = data.Indices[i];
        // The arrays must be filled by now: this copies them to the GPU and writes the buffer ids
        // into the mesh. False asks for static buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
        {
            if (!_loaded[i]) continue;
            Raylib.UnloadMesh(_meshes[i]);
            // Clearing the flag keeps a second Dispose from freeing the same mesh twice.
            _loaded[i] = false;
        }
    }
}
