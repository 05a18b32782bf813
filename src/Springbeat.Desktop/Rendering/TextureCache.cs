using Raylib_cs;
using EngineTexture = Springbeat.Engine.Texture;

namespace Springbeat.Desktop.Rendering;

/// <summary>
/// GPU copies of generated textures, made the first time a recipe is drawn and kept by its id.
/// Tiling recipes get mipmaps and repeat; glows and gradients clamp at their edges.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    // Room for every texture a game makes: a new one in a frame allocates no managed memory.
    private readonly Dictionary<int, Texture2D> _byId = new(256);
    private readonly HashSet<int> _opaque = new(256);

    /// <summary>1 × 1 white: what untextured surfaces sample.</summary>
    public Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public int Count => _byId.Count;

    public Texture2D Get(EngineTexture? texture)
    {
        if (texture == null) return White;
        if (_byId.TryGetValue(texture.Id, out var t)) return t;
        t = Create(texture, out bool opaque);
        _byId.Add(texture.Id, t);
        if (opaque) _opaque.Add(texture.Id);
        return t;
    }

    /// <summary>Whether every pixel of the texture is fully opaque (white, for no texture, is).</summary>
    public bool IsOpaque(EngineTexture? texture)
    {
        if (texture == null) return true;
        Get(texture);
        return _opaque.Contains(texture.Id);
    }

    private static Texture2D Create(EngineTexture texture, out bool opaque)
    {
        int bytes = texture.width * texture.height * 4;
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        texture.Generate(new Span<byte>(data, bytes));
        opaque = true;
        for (int i = 3; i < bytes && opaque; i += 4) opaque = data[i] == 255;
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
        _opaque.Clear();
    }
}
