using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Desktop.Rendering;

/// <summary>
/// The copies of one shape with one texture drawn this frame: their transforms, already in the
/// layout raylib uploads (column-major), each with its colour in the spare last row.
/// The arrays grow and are kept, so a steady scene allocates nothing.
/// </summary>
internal sealed class InstanceBatch
{
    public InstanceBatch(BatchKey key, Texture? texture, Color emission)
    {
        Key = key;
        Texture = texture;
        Emission = emission;
    }

    public BatchKey Key { get; private set; }
    public Texture? Texture { get; private set; }
    public Color Emission { get; private set; }

    public Matrix4x4[] Instances = new Matrix4x4[64];
    public float[] Depths = new float[64];
    public int Count;

    public void Reset(BatchKey key, Texture? texture, Color emission)
    {
        Key = key;
        Texture = texture;
        Emission = emission;
        Count = 0;
    }

    public void Add(in Matrix4x4 localToWorld, Color color, float depth)
    {
        Grow();
        Depths[Count] = depth;
        Instances[Count++] = Pack(localToWorld, color);
    }

    public void Add(in Matrix4x4 packed)
    {
        Grow();
        Depths[Count] = 0f;
        Instances[Count++] = packed;
    }

    /// <summary>Nearest first: software GL then skips shading what later, farther copies would hide.</summary>
    public void SortFrontToBack() => Array.Sort(Depths, Instances, 0, Count);

    private void Grow()
    {
        if (Count < Instances.Length) return;
        Array.Resize(ref Instances, Instances.Length * 2);
        Array.Resize(ref Depths, Instances.Length);
    }

    /// <summary>
    /// A System.Numerics world matrix (row vectors) in raylib's column-vector layout, with the
    /// colour in the row an affine transform leaves at (0, 0, 0, 1); the shader takes it out again.
    /// </summary>
    public static Matrix4x4 Pack(in Matrix4x4 localToWorld, Color color)
    {
        var m = Matrix4x4.Transpose(localToWorld);
        m.M41 = color.r;
        m.M42 = color.g;
        m.M43 = color.b;
        m.M44 = color.a;
        return m;
    }

    /// <summary>The transform of a packed matrix without its colour (for drawing without the instancing shader).</summary>
    public static Matrix4x4 Unpack(in Matrix4x4 packed, out Color color)
    {
        color = new Color(packed.M41, packed.M42, packed.M43, packed.M44);
        var m = packed;
        m.M41 = 0f;
        m.M42 = 0f;
        m.M43 = 0f;
        m.M44 = 1f;
        return m;
    }
}
