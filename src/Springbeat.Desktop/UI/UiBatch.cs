using System.Runtime.InteropServices;
using Raylib_cs;

namespace Springbeat.Desktop.UI;

/// <summary>
/// The interface's own raylib render batch. raylib's default batch never feeds the vertex normal
/// to a shader (its default shader has none, so the attribute stays switched off); this batch has
/// it switched on at the location raylib binds "vertexNormal" to, which is how the rounded-edge
/// term reaches <see cref="UiShader"/>. It lives in native memory because raylib keeps a pointer to it.
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    private const uint NormalLocation = 2; // raylib binds "vertexNormal" here in every shader it links
    private const int GlFloat = 0x1406;
    private const int Elements = 8192;

    private RenderBatch* _batch;

    public UiBatch()
    {
        _batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, Elements);
        for (int i = 0; i < _batch->BufferCount; i++)
        {
            ref var vb = ref _batch->VertexBuffer[i];
            if (vb.VaoId == 0) continue; // no vertex arrays: raylib binds the attributes at each draw
            Rlgl.EnableVertexArray(vb.VaoId);
            Rlgl.EnableVertexBuffer(vb.VboId[2]);
            Rlgl.SetVertexAttribute(NormalLocation, 3, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(NormalLocation);
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>Draws what is queued so far and makes this batch the one raylib fills.</summary>
    public void Begin() => Rlgl.SetRenderBatchActive(_batch);

    /// <summary>Draws this batch's queue and hands back to raylib's default batch.</summary>
    public void End() => Rlgl.SetRenderBatchActive(null);

    public void Dispose()
    {
        if (_batch == null) return;
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
