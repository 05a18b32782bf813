using Raylib_cs;
using EngineTexture = Springbeat.Engine.Texture;

namespace Springbeat.Desktop.Rendering;

/// <summary>
/// GPU copies of generated textures, made the first time a recipe is drawn and kept by its id.
/// Tiling recipes get mipmaps and repeat; glows and gradients clamp at their edges.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<int, Texture2D> _byId = new();

    /// <summary>1 × 1 white: what untextured surfaces sample.</summary>
    public Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public int Count => _byId.Count;

    public Texture2D Get(EngineTexture? texture)
    {
        if (texture == null) return White;
        if (_byId.TryGetValue(texture.Id, out var t)) return t;
        t = Create(texture);
        _byId.Add(texture.Id, t);
        return t;
    }

    private static Texture2D Create(EngineTexture texture)
    {
        int bytes = texture.width * texture.height * 4;
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        texture.Generate(new Span<byte>(data, bytes));
        var image = new Image
        {
            Data = data,
            Width = texture.width,
            Height = texture.height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.repeat)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _byId.Values) Raylib.UnloadTexture(t);
        _byId.Clear();
    }
}
