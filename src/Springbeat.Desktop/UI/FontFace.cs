using Raylib_cs;

namespace Springbeat.Desktop.UI;

/// <summary>One loaded font atlas at one pixel size, with its advances for measuring in managed code.</summary>
internal sealed unsafe class FontFace : IGlyphAdvance, IDisposable
{
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _fallback;
    private readonly bool _owned;

    public FontFace(Font font, bool owned, bool builtIn)
    {
        Font = font;
        _owned = owned;
        BuiltIn = builtIn;
        BaseSize = font.BaseSize;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            _advance[g.Value] = adv;
        }
        _fallback = _advance.TryGetValue('?', out var q) ? q : BaseSize * 0.5f;
    }

    public Font Font { get; }
    public bool BuiltIn { get; }
    public float BaseSize { get; }

    /// <summary>Identifies the atlas in layout caches.</summary>
    public uint TextureId => Font.Texture.Id;

    // The built-in bitmap font sets its letters tight; raylib's own examples space it by a tenth of the size.
    public float SpacingFor(float size) => BuiltIn ? size / 10f : 0f;

    public float Advance(int codepoint) => _advance.TryGetValue(codepoint, out var a) ? a : _fallback;

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
