/*
 * Holds a colour as four floats and converts it to and from bytes, hex text and a packed integer.
 * Arithmetic works channel by channel and does not clamp, so intermediate values may leave 0..1;
 * the byte, hex and packed outputs all go through ToByte, which clamps first. Hex parsing runs the
 * other way, from text to a 32-bit value to FromBytes. Equality compares the raw floats, so two
 * colours can differ yet give the same hex text.
 */
using System.Globalization;

namespace Springbeat.Engine;

/// <summary>A colour with red, green, blue and alpha from 0 to 1 (straight, not premultiplied alpha).</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    /// <summary>
    /// Alpha defaults to 1 here, but default(Color) skips this constructor and has alpha 0, equal
    /// to clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f);
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f);
    public static Color green => new(0f, 1f, 0f);
    public static Color blue => new(0f, 0f, 1f);
    public static Color yellow => new(1f, 0.92f, 0.016f);
    public static Color cyan => new(0f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color grey => gray;

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Each channel clamped to 0..1.</summary>
    public readonly Color Clamped => new(MathUtil.Clamp01(r), MathUtil.Clamp01(g), MathUtil.Clamp01(b), MathUtil.Clamp01(a));

    /// <summary>A channel as a byte 0..255, rounded.</summary>
    public static byte ToByte(float channel) => (byte)(MathUtil.Clamp01(channel) * 255f + 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA", "RRGGBB" or "RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        if (!TryFromHex(hex, out var c))
            throw new FormatException($"\"{hex}\" is not a colour: expected #RRGGBB or #RRGGBBAA");
        return c;
    }

    /// <summary>
    /// Returns false for null or malformed text, leaving color at its default, fully transparent
    /// black.
    /// </summary>
    public static bool TryFromHex(string? hex, out Color color)
    {
        color = default;
        if (hex == null) return false;
        var s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        // The length is checked before parsing because the number parser would also accept shorter
        // text such as "FFF".
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so the value moves up one byte and gets an opaque one:
        // "FF8000" parses to 0x00FF8000 and becomes 0xFF8000FF, read below as 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>"#RRGGBBAA".</summary>
    public readonly string ToHex() => string.Create(CultureInfo.InvariantCulture,
        $"#{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}{ToByte(a):X2}");

    /// <summary>The colour as 0xRRGGBBAA (stable keys for caches).</summary>
    public readonly uint ToRgba32() =>
        ((uint)ToByte(r) << 24) | ((uint)ToByte(g) << 16) | ((uint)ToByte(b) << 8) | ToByte(a);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathUtil.Clamp01(t);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0.2 to 0.6 at t = 2 gives 1.0.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too: white * 0.5f is half transparent as well as grey. Use WithAlpha to set
    /// alpha back.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
