using System.Numerics;
using Raylib_cs;
using Springbeat.Desktop.Rendering;
using Springbeat.Engine;
using Color = Springbeat.Engine.Color;
using EngineTexture = Springbeat.Engine.Texture;
using Image = Springbeat.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Springbeat.Desktop.UI;

/// <summary>
/// Draws the interface's draw list over the 3D view, in canvas units scaled into the letterboxed
/// area: rectangles and pictures (rounded or not, with smooth round edges from the interface
/// shader), horizontal, vertical and radial fills, and text
/// (wrapped at its rectangle's width, aligned, bold, outlined), clipped to scroll viewports.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private const float LineSpacing = 1.18f;

    private readonly List<UiDrawItem> _items = new(512);
    private readonly FontSet _fonts;
    private readonly TextCache _texts = new();
    private readonly TextureCache _textures;
    private readonly Dictionary<Sprite, EngineTexture?> _sprites = new();
    private readonly Vector2[] _fan = new Vector2[RadialFill.MaxPoints];
    private readonly UiVertex[] _quads = new UiVertex[RoundedRect.VertexCount];
    private readonly UiShader _shader = new();
    private readonly UiBatch _batch = new();
    private bool _clipOn;
    private UiRect _clip;
    private int _first;
    private int _warmScene = int.MinValue;
    private float _scale = 1f;

    public UiRenderer(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public int ItemsDrawn { get; private set; }

    /// <summary>
    /// Takes this frame's draw list (before the 3D view draws). Returns true when an opaque
    /// picture covers the whole canvas — a loading panel, a splash — so that neither the 3D view
    /// nor the items under it would show; <see cref="Draw"/> then starts at that picture.
    /// In a scene's first frame it also makes the fonts and pictures of the scene's panels that are
    /// not open yet, so that the frame in which one opens does not wait for them.
    /// </summary>
    public bool Prepare(World world, in Letterbox box)
    {
        if (world.Scenes.ActiveSceneIndex != _warmScene)
        {
            _warmScene = world.Scenes.ActiveSceneIndex;
            WarmUp(world, box.Scale);
        }
        world.Interface.CollectDrawList(_items);
        _first = 0;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (!Covers(_items[i])) continue;
            _first = i;
            return true;
        }
        return false;
    }

    private bool Covers(in UiDrawItem item)
    {
        var image = item.Image;
        if (item.Kind != UiDrawKind.Image || image == null || item.Clipped || MathF.Abs(item.Rotation) > 1e-3f) return false;
        if (item.Color.a < 0.999f || image.type != ImageType.Simple || image.cornerRadius * item.Scale > 0.5f) return false;
        var r = item.Rect;
        if (r.xMin > 0.5f || r.yMin > 0.5f || r.xMax < Screen.ReferenceWidth - 0.5f || r.yMax < Screen.ReferenceHeight - 0.5f) return false;
        if (image.sprite == null) return true;
        return !image.preserveAspect && Resolve(image.sprite) is { } t && _textures.IsOpaque(t);
    }

    private void WarmUp(World world, float scale)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive) continue;
            if (go.GetComponent<Text>() is { } text && text.fontSize > 0f) _fonts.Get(text.bold, text.fontSize * scale);
            if (go.GetComponent<Image>() is { sprite: { } sprite } && Resolve(sprite) is { } t) _textures.Get(t);
        }
    }

    /// <summary>Draws the draw list taken by <see cref="Prepare"/>.</summary>
    public void Draw(in Letterbox box)
    {
        ItemsDrawn = _items.Count - _first;
        if (_items.Count > 0)
        {
            _scale = box.Scale;
            var cam = new Camera2D(new Vector2(box.X, box.Y), Vector2.Zero, 0f, box.Scale);
            Raylib.BeginMode2D(cam);
            if (_shader.IsValid)
            {
                _batch.Begin();
                Raylib.BeginShaderMode(_shader.Shader);
            }
            for (int i = _first; i < _items.Count; i++) DrawItem(_items[i], box);
            if (_clipOn)
            {
                Raylib.EndScissorMode();
                _clipOn = false;
            }
            if (_shader.IsValid)
            {
                Raylib.EndShaderMode();
                _batch.End();
            }
            Raylib.EndMode2D();
            _items.Clear();
        }
        _texts.EndFrame();
    }

    private void DrawItem(in UiDrawItem item, in Letterbox box)
    {
        // Items that round to no colour at all (touch catchers such as a whole-screen button at alpha
        // 0.001) change no pixel: skip their blending, which over the whole canvas costs software GL dearly.
        if (Color.ToByte(item.Color.a) == 0 && !(item.Text?.outline ?? false)) return;
        // Rows scrolled out of a viewport cost draw calls for nothing.
        if (item.Clipped && MathF.Abs(item.Rotation) < 1e-3f && !item.Rect.Overlaps(item.Clip)) return;
        SetClip(item, box);
        // Rounded shapes turn their own corners (raylib would turn and rescale their edge term too).
        bool turned = MathF.Abs(item.Rotation) > 1e-3f && !(item.Kind == UiDrawKind.Image && item.Image != null && DrawsRounded(item, item.Image));
        if (turned)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(item.Pivot.X, item.Pivot.Y, 0f);
            Rlgl.Rotatef(item.Rotation, 0f, 0f, 1f);
            Rlgl.Translatef(-item.Pivot.X, -item.Pivot.Y, 0f);
        }
        if (item.Kind == UiDrawKind.Text && item.Text != null) DrawText(item, item.Text);
        else if (item.Image != null) DrawImage(item, item.Image);
        if (turned) Rlgl.PopMatrix();
    }

    private void SetClip(in UiDrawItem item, in Letterbox box)
    {
        if (!item.Clipped)
        {
            if (_clipOn)
            {
                Raylib.EndScissorMode();
                _clipOn = false;
            }
            return;
        }
        if (_clipOn && _clip == item.Clip) return;
        if (_clipOn) Raylib.EndScissorMode();
        var c = item.Clip;
        int x0 = (int)MathF.Floor(box.X + c.xMin * box.Scale);
        int y0 = (int)MathF.Floor(box.Y + c.yMin * box.Scale);
        int x1 = (int)MathF.Ceiling(box.X + c.xMax * box.Scale);
        int y1 = (int)MathF.Ceiling(box.Y + c.yMax * box.Scale);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clip = c;
        _clipOn = true;
    }

    // ------------------------------------------------------------------ images

    /// <summary>Whether the image takes the rounded path (round corners from the interface shader).</summary>
    private bool DrawsRounded(in UiDrawItem item, Image image) =>
        _shader.IsValid && image.cornerRadius * item.Scale > 0.5f && !(image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360);

    private void DrawImage(in UiDrawItem item, Image image)
    {
        var rect = item.Rect;
        var tex = Resolve(image.sprite);
        if (tex != null && image.preserveAspect && image.sprite != null) rect = Fit(rect, image.sprite.AspectRatio);
        var tint = SceneRenderer.ToRl(item.Color);
        float radius = image.cornerRadius * item.Scale;

        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360)
        {
            bool ellipse = radius * 2f >= MathF.Min(rect.width, rect.height) - 0.5f;
            DrawRadial(rect, image, tex, tint, ellipse, item.FlipX, item.FlipY);
            return;
        }

        // Horizontal and vertical fills draw the filled part of the rectangle and of the picture.
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        if (image.type == ImageType.Filled)
        {
            float f = image.fillAmount;
            if (f <= 0f) return;
            if (image.fillMethod == FillMethod.Horizontal)
            {
                float w = rect.width * f;
                if (image.fillOrigin == 1) { rect = new UiRect(rect.xMax - w, rect.y, w, rect.height); u0 = 1f - f; }
                else { rect = new UiRect(rect.x, rect.y, w, rect.height); u1 = f; }
            }
            else
            {
                float h = rect.height * f;
                if (image.fillOrigin == 1) { rect = new UiRect(rect.x, rect.y, rect.width, h); v1 = f; }
                else { rect = new UiRect(rect.x, rect.yMax - h, rect.width, h); v0 = 1f - f; }
            }
        }

        if (DrawsRounded(item, image))
        {
            // Mirrored pictures swap the ends of their texture range.
            if (item.FlipX) (u0, u1) = (u1, u0);
            if (item.FlipY) (v0, v1) = (v1, v0);
            DrawRounded(rect, radius, u0, v0, u1, v1, item.Rotation, item.Pivot, _textures.Get(tex), tint);
            return;
        }
        var dest = new Rectangle(rect.x, rect.y, rect.width, rect.height);
        if (tex is { } t)
        {
            var gpu = _textures.Get(t);
            float sx = u0 * gpu.Width, sy = v0 * gpu.Height;
            float sw = (u1 - u0) * gpu.Width, sh = (v1 - v0) * gpu.Height;
            // A negative source size mirrors the picture.
            if (item.FlipX) { sx += sw; sw = -sw; }
            if (item.FlipY) { sy += sh; sh = -sh; }
            Raylib.DrawTexturePro(gpu, new Rectangle(sx, sy, sw, sh), dest, Vector2.Zero, 0f, tint);
            return;
        }
        if (radius > 0.5f)
        {
            float roundness = MathF.Min(1f, 2f * radius / MathF.Max(1f, MathF.Min(rect.width, rect.height)));
            Raylib.DrawRectangleRounded(dest, roundness, 0, tint);
        }
        else Raylib.DrawRectangleRec(dest, tint);
    }

    /// <summary>A rounded rectangle, plain or pictured: four quads whose shape term the interface shader turns into the round edge.</summary>
    private void DrawRounded(UiRect rect, float radius, float u0, float v0, float u1, float v1, float degrees, Vector2 pivot, Texture2D texture, RlColor tint)
    {
        int n = RoundedRect.Build(rect, radius, u0, v0, u1, v1, degrees, pivot, _quads);
        if (n == 0) return;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref _quads[i];
            Rlgl.Normal3f(v.Shape.X, v.Shape.Y, v.Shape.Z);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        // What raylib draws next keeps the plain normal it expects.
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.SetTexture(0);
    }

    private void DrawRadial(UiRect rect, Image image, EngineTexture? tex, RlColor tint, bool ellipse, bool flipX, bool flipY)
    {
        int n = RadialFill.Build(rect, image.fillOrigin, image.fillClockwise, image.fillAmount, ellipse, _fan);
        if (n < 2) return;
        var gpu = _textures.Get(tex);
        var c = rect.center;
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = _fan[i];
            var b = _fan[i + 1];
            // raylib keeps triangles that turn anticlockwise as seen on screen (y down).
            float cross = (a.X - c.X) * (b.Y - c.Y) - (a.Y - c.Y) * (b.X - c.X);
            if (cross > 0f) (a, b) = (b, a);
            FanVertex(c, rect, flipX, flipY);
            FanVertex(a, rect, flipX, flipY);
            FanVertex(b, rect, flipX, flipY);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void FanVertex(Vector2 p, UiRect rect, bool flipX, bool flipY)
    {
        float u = (p.X - rect.x) / rect.width;
        float v = (p.Y - rect.y) / rect.height;
        Rlgl.TexCoord2f(flipX ? 1f - u : u, flipY ? 1f - v : v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private EngineTexture? Resolve(Sprite? sprite)
    {
        if (sprite == null) return null;
        if (_sprites.TryGetValue(sprite, out var t)) return t;
        t = EngineTexture.TryFind(sprite.RecipeId, out var found) || EngineTexture.TryFind(sprite.Name, out found) ? found : null;
        if (t == null) Log.Warning($"The sprite \"{sprite.Name}\" names no generated texture; it draws as a plain rectangle");
        _sprites.Add(sprite, t);
        return t;
    }

    private static UiRect Fit(UiRect r, float aspect)
    {
        if (aspect <= 0f || r.height <= 0f) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new UiRect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new UiRect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    // ------------------------------------------------------------------ text

    private void DrawText(in UiDrawItem item, Text text)
    {
        if (text.Content.IsEmpty) return;
        float size = text.fontSize * item.Scale;
        if (size <= 0.5f) return;
        float pixelSize = size * _scale;
        bool fakeBold = text.bold && !_fonts.HasBold;
        var face = _fonts.Get(text.bold, pixelSize);
        var rect = item.Rect;
        float lineHeight = size * LineSpacing;
        int maxLines = text.ellipsize ? Math.Max(1, 1 + (int)MathF.Floor((rect.height - size) / lineHeight + 1e-3f)) : 0;
        var entry = _texts.Get(text, face, size, rect.width, maxLines);
        var lines = entry.Lines;
        float blockHeight = size + (lines.Count - 1) * lineHeight;
        int align = (int)text.alignment;
        int col = align % 3, row = align / 3;
        float y = row switch
        {
            0 => rect.y,
            1 => rect.y + (rect.height - blockHeight) * 0.5f,
            _ => rect.yMax - blockHeight,
        };
        float spacing = face.SpacingFor(size);
        var color = SceneRenderer.ToRl(item.Color);
        var oc = text.outlineColor;
        var outline = SceneRenderer.ToRl(oc.WithAlpha(oc.a * item.Color.a));
        // One window pixel, in canvas units: outline and fake-bold offsets stay crisp at any scale.
        float px = 1f / MathF.Max(_scale, 1e-3f);
        float o = MathF.Max(px, size * 0.045f);

        for (int i = 0; i < lines.Count; i++, y += lineHeight)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float x = col switch
            {
                0 => rect.x,
                1 => rect.x + (rect.width - line.Width) * 0.5f,
                _ => rect.xMax - line.Width,
            };
            var ptr = entry.LinePointer(i);
            var pos = new Vector2(x, y);
            if (text.outline)
            {
                Raylib.DrawTextEx(face.Font, ptr, pos + new Vector2(-o, -o), size, spacing, outline);
                Raylib.DrawTextEx(face.Font, ptr, pos + new Vector2(o, -o), size, spacing, outline);
                Raylib.DrawTextEx(face.Font, ptr, pos + new Vector2(-o, o), size, spacing, outline);
                Raylib.DrawTextEx(face.Font, ptr, pos + new Vector2(o, o), size, spacing, outline);
            }
            Raylib.DrawTextEx(face.Font, ptr, pos, size, spacing, color);
            if (fakeBold) Raylib.DrawTextEx(face.Font, ptr, pos + new Vector2(px, 0f), size, spacing, color);
        }
    }

    public void Dispose()
    {
        _texts.Dispose();
        _batch.Dispose();
        _shader.Dispose();
    }
}
