using Raylib_cs;
using Springbeat.Engine;

namespace Springbeat.Desktop.UI;

/// <summary>
/// The interface's fonts: a regular and a bold face, each loaded at a few pixel sizes on first use,
/// so that text drawn at any size picks an atlas at least as large as it shows (crisp, never
/// magnified much). Without a TrueType file, raylib's built-in font serves every size.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112 };

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly FontFace?[] _regular = new FontFace?[Sizes.Length];
    private readonly FontFace?[] _bold = new FontFace?[Sizes.Length];
    private readonly int[] _codepoints;
    private FontFace? _builtIn;
    private bool _regularFailed;
    private bool _boldFailed;

    public FontSet(string? regularPath, string? boldPath)
    {
        _regularPath = regularPath;
        _boldPath = boldPath;
        _codepoints = Codepoints();
        Log.Info(regularPath != null ? $"Interface font: {regularPath}" : "Interface font: built-in (no TrueType font found)");
    }

    public bool HasBold => _boldPath != null && !_boldFailed;

    /// <summary>The face to draw text whose letters show <paramref name="pixelSize"/> pixels high.</summary>
    public FontFace Get(bool bold, float pixelSize)
    {
        int slot = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize) { slot = i; break; }
        }
        if (bold && HasBold)
        {
            var f = _bold[slot] ??= Load(_boldPath!, Sizes[slot], ref _boldFailed);
            if (f != null) return f;
        }
        if (_regularPath != null && !_regularFailed)
        {
            var f = _regular[slot] ??= Load(_regularPath, Sizes[slot], ref _regularFailed);
            if (f != null) return f;
        }
        return _builtIn ??= new FontFace(Raylib.GetFontDefault(), owned: false, builtIn: true);
    }

    private FontFace? Load(string path, int size, ref bool failed)
    {
        var font = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Warning($"The font {path} could not be loaded; using the built-in font");
            failed = true;
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font, owned: true, builtIn: false);
    }

    /// <summary>ASCII, Latin-1, Latin Extended-A, Greek and Cyrillic (the player's own songs'
    /// titles and artists), and the few symbols the interface uses.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(560);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x180; c++) list.Add(c);
        for (int c = 0x386; c < 0x3CF; c++) list.Add(c);
        for (int c = 0x400; c < 0x460; c++) list.Add(c);
        foreach (char c in "–—‘’“”…•€™←→↑↓★☆♥♪✓✔✕✗×÷°±·▶⏸●○▲◂▸−⚙≡‹›")
            list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        for (int i = 0; i < Sizes.Length; i++)
        {
            _regular[i]?.Dispose();
            _bold[i]?.Dispose();
        }
    }
}
