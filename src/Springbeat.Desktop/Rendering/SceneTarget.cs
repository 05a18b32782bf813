using System.Numerics;
using Raylib_cs;

namespace Springbeat.Desktop.Rendering;

/// <summary>
/// The picture the 3D view is drawn into when it is drawn coarser than the window: a render
/// texture of the canvas area's size times the scale, remade when either changes, then stretched
/// (filtered) over the canvas area, under the interface, which is drawn at full resolution.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D _texture;
    private bool _made;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Starts drawing into the texture for <paramref name="box"/> at <paramref name="scale"/>; returns the letterbox to draw the view with.</summary>
    public Letterbox Begin(in Letterbox box, float scale)
    {
        int w = Math.Max(1, (int)MathF.Round(box.Width * scale));
        int h = Math.Max(1, (int)MathF.Round(box.Height * scale));
        if (!_made || w != Width || h != Height)
        {
            if (_made) Raylib.UnloadRenderTexture(_texture);
            _texture = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_texture.Texture, TextureWrap.Clamp);
            Width = w;
            Height = h;
            _made = true;
        }
        Raylib.BeginTextureMode(_texture);
        return new Letterbox(w, h);
    }

    /// <summary>Ends drawing into the texture and (when <paramref name="show"/>) lays it over the canvas area of <paramref name="box"/>.</summary>
    public void End(in Letterbox box, bool show)
    {
        Raylib.EndTextureMode();
        if (!show) return;
        // Render textures are stored bottom up: the source rectangle's negative height turns it over.
        var source = new Rectangle(0, 0, Width, -Height);
        var dest = new Rectangle(box.X, box.Y, box.Width, box.Height);
        // Opaque: with blending off, software GL writes the pixels without reading what lies under them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_texture.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_made) Raylib.UnloadRenderTexture(_texture);
        _made = false;
    }
}
