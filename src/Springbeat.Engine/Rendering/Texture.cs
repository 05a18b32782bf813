using System.Globalization;
using System.Text;

namespace Springbeat.Engine;

/// <summary>
/// An image generated in code from a recipe (stripes, rings, glow, gradients, checker, noise), so
/// the game ships no image files. Equal recipes have equal <see cref="Key"/>s and the same
/// <see cref="Id"/>, so a renderer makes each image once and caches it by id. Texture coordinates
/// run u left to right and v top to bottom; pixels are RGBA bytes, top row first.
/// </summary>
public sealed class Texture
{
    private static readonly Dictionary<string, Texture> ByKey = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private Texture(TextureKind kind, int width, int height, Color colorA, Color colorB, int count, float param, int seed)
    {
        if (width < 1 || height < 1 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..4096");
        this.kind = kind;
        this.width = width;
        this.height = height;
        this.colorA = colorA;
        this.colorB = colorB;
        this.count = Math.Max(1, count);
        this.param = param;
        this.seed = seed;
        Key = BuildKey();
        lock (Gate)
        {
            if (ByKey.TryGetValue(Key, out var first)) Id = first.Id;
            else
            {
                Id = ByKey.Count + 1;
                ByKey.Add(Key, this);
            }
        }
    }

    public TextureKind kind { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>First colour: stripes and rings start with it, gradients and glows at the centre/start.</summary>
    public Color colorA { get; }
    /// <summary>Second colour: the other stripe, the outer or end colour.</summary>
    public Color colorB { get; }
    /// <summary>Stripes, rings or checker cells across the image; noise cells.</summary>
    public int count { get; }
    /// <summary>Softness of stripe and ring edges (fraction of a period), glow fall-off exponent, gradient angle, ...</summary>
    public float param { get; }
    public int seed { get; }

    /// <summary>A stable text naming the recipe; equal recipes give equal keys.</summary>
    public string Key { get; }

    /// <summary>A small number per distinct key in this process (for caches that want no string look-ups).</summary>
    public int Id { get; }

    /// <summary>Whether the image tiles (stripes, checker, noise) or should be clamped at its edges (glows, gradients, rings).</summary>
    public bool repeat => kind is TextureKind.Stripes or TextureKind.Checker or TextureKind.Noise;

    /// <summary>
    /// The first texture made with <paramref name="key"/> in this process, so a picture named by its
    /// key (an interface sprite's recipe) finds its recipe again.
    /// </summary>
    public static bool TryFind(string? key, out Texture texture)
    {
        texture = null!;
        if (key == null) return false;
        lock (Gate)
        {
            if (!ByKey.TryGetValue(key, out var t)) return false;
            texture = t;
            return true;
        }
    }

    // ------------------------------------------------------------------ recipes

    /// <summary>Stripes of <paramref name="a"/> and <paramref name="b"/>; angle 0 gives vertical stripes (bands across u), 90 horizontal ones.</summary>
    public static Texture Stripes(int count, Color a, Color b, float angleDegrees = 0f, float softness = 0.08f, int size = 128)
        => new(TextureKind.Stripes, size, size, a, b, count, softness, (int)MathF.Round(angleDegrees * 100f));

    /// <summary>Concentric rings from the centre: <paramref name="a"/> first, then <paramref name="b"/>, <paramref name="count"/> of each up to the edge.</summary>
    public static Texture Rings(int count, Color a, Color b, float softness = 0.1f, int size = 128)
        => new(TextureKind.Rings, size, size, a, b, count, softness, 0);

    /// <summary>A soft round glow of <paramref name="color"/> fading to transparent at the edge; a higher fall-off makes it tighter.</summary>
    public static Texture Glow(Color color, float falloff = 2f, int size = 64)
        => new(TextureKind.Glow, size, size, color, color.WithAlpha(0f), 1, falloff, 0);

    /// <summary><paramref name="inner"/> at the centre to <paramref name="outer"/> at the edge (and beyond, in the corners).</summary>
    public static Texture RadialGradient(Color inner, Color outer, int size = 128)
        => new(TextureKind.RadialGradient, size, size, inner, outer, 1, 0f, 0);

    /// <summary><paramref name="from"/> to <paramref name="to"/>: top to bottom when vertical, else left to right.</summary>
    public static Texture LinearGradient(Color from, Color to, bool vertical = true, int size = 128)
        => new(TextureKind.LinearGradient, vertical ? 4 : size, vertical ? size : 4, from, to, 1, vertical ? 1f : 0f, 0);

    /// <summary>A checkerboard of <paramref name="cells"/> × <paramref name="cells"/>, <paramref name="a"/> in the top-left cell.</summary>
    public static Texture Checker(int cells, Color a, Color b, int size = 128)
        => new(TextureKind.Checker, size, size, a, b, cells, 0f, 0);

    /// <summary>Smooth value noise between <paramref name="a"/> and <paramref name="b"/>, <paramref name="cells"/> lattice cells across, tiling.</summary>
    public static Texture Noise(int seed, int cells, Color a, Color b, int size = 128)
        => new(TextureKind.Noise, size, size, a, b, cells, 0f, seed);

    // ------------------------------------------------------------------ pixels

    /// <summary>The colour of the recipe at (u, v), both 0..1 across the image.</summary>
    public Color Sample(float u, float v)
    {
        switch (kind)
        {
            case TextureKind.Stripes:
            {
                float angle = seed / 100f * MathUtil.Deg2Rad;
                float t = (u * MathF.Cos(angle) + v * MathF.Sin(angle)) * count;
                return Color.LerpUnclamped(colorA, colorB, Band(t, param));
            }
            case TextureKind.Rings:
            {
                float r = Radius(u, v);
                return Color.LerpUnclamped(colorA, colorB, Band(r * count, param));
            }
            case TextureKind.Glow:
            {
                float r = Radius(u, v);
                float k = MathF.Pow(MathUtil.Clamp01(1f - r), MathF.Max(0.05f, param));
                return colorA.WithAlpha(colorA.a * k);
            }
            case TextureKind.RadialGradient:
                return Color.Lerp(colorA, colorB, Radius(u, v));
            case TextureKind.LinearGradient:
                return Color.Lerp(colorA, colorB, param > 0.5f ? v : u);
            case TextureKind.Checker:
            {
                int cx = (int)MathF.Floor(u * count);
                int cy = (int)MathF.Floor(v * count);
                return ((cx + cy) & 1) == 0 ? colorA : colorB;
            }
            case TextureKind.Noise:
                return Color.Lerp(colorA, colorB, ValueNoise(u * count, v * count));
            default:
                return colorA;
        }
    }

    /// <summary>Fills <paramref name="rgba"/> (width × height × 4 bytes, top row first) with the image, sampled at pixel centres.</summary>
    public void Generate(Span<byte> rgba)
    {
        int needed = width * height * 4;
        if (rgba.Length < needed) throw new ArgumentException($"the buffer holds {rgba.Length} bytes; the image needs {needed}", nameof(rgba));
        int i = 0;
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
            {
                var c = Sample((x + 0.5f) / width, v);
                rgba[i++] = Color.ToByte(c.r);
                rgba[i++] = Color.ToByte(c.g);
                rgba[i++] = Color.ToByte(c.b);
                rgba[i++] = Color.ToByte(c.a);
            }
        }
    }

    public byte[] GeneratePixels()
    {
        var pixels = new byte[width * height * 4];
        Generate(pixels);
        return pixels;
    }

    /// <summary>Distance from the centre: 0 there, 1 at the middle of each edge.</summary>
    private static float Radius(float u, float v)
    {
        float dx = (u - 0.5f) * 2f;
        float dy = (v - 0.5f) * 2f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>0 in the first half of each unit period, 1 in the second, with edges smoothed over <paramref name="softness"/> of a period.</summary>
    private static float Band(float t, float softness)
    {
        float f = t - MathF.Floor(t);
        // Signed distance to the nearest edge (0.5 rising, 0/1 falling), positive inside the second half.
        float s = f >= 0.5f ? MathF.Min(f - 0.5f, 1f - f) : -MathF.Min(0.5f - f, f);
        float w = MathF.Max(softness, 1e-4f);
        return Smooth(0.5f + s / w);
    }

    private static float Smooth(float x)
    {
        x = MathUtil.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    private float ValueNoise(float x, float y)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0);
        float fy = Smooth(y - y0);
        float a = Lattice(x0, y0);
        float b = Lattice(x0 + 1, y0);
        float c = Lattice(x0, y0 + 1);
        float d = Lattice(x0 + 1, y0 + 1);
        return MathUtil.Lerp(MathUtil.Lerp(a, b, fx), MathUtil.Lerp(c, d, fx), fy);
    }

    /// <summary>A value 0..1 per lattice point, wrapped every <see cref="count"/> cells so the image tiles.</summary>
    private float Lattice(int x, int y)
    {
        x = ((x % count) + count) % count;
        y = ((y % count) + count) % count;
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)y * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private string BuildKey()
    {
        var sb = new StringBuilder(64);
        sb.Append(kind.ToString().ToLowerInvariant()).Append(':')
            .Append(width.ToString(CultureInfo.InvariantCulture)).Append('x').Append(height.ToString(CultureInfo.InvariantCulture))
            .Append(':').Append(colorA.ToRgba32().ToString("x8", CultureInfo.InvariantCulture))
            .Append(':').Append(colorB.ToRgba32().ToString("x8", CultureInfo.InvariantCulture))
            .Append(':').Append(count.ToString(CultureInfo.InvariantCulture))
            .Append(':').Append(BitConverter.SingleToInt32Bits(param).ToString("x8", CultureInfo.InvariantCulture))
            .Append(':').Append(seed.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public override string ToString() => Key;
}
