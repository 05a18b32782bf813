using Springbeat.Engine;

namespace Springbeat.Game.UI;

/// <summary>
/// Fits a song's title on one line of a card: a smaller size first, then the title cut with "…".
/// The engine knows no font metrics, so widths are reckoned with the advances of the widest face
/// the game draws with (DejaVu Sans Bold), which keeps the reckoning on the safe side for the others.
/// </summary>
public static class TitleFit
{
    public const char Ellipsis = '…';

    // DejaVu Sans Bold's advances in ems, ' ' to '~'.
    private static readonly float[] Advances =
    {
        0.348f, 0.456f, 0.521f, 0.838f, 0.696f, 1.002f, 0.872f, 0.306f, 0.457f, 0.457f, 0.523f, 0.838f, 0.38f, 0.415f, 0.38f, 0.365f,
        0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.4f, 0.4f, 0.838f, 0.838f, 0.838f, 0.58f,
        1.0f, 0.774f, 0.762f, 0.734f, 0.83f, 0.683f, 0.683f, 0.821f, 0.837f, 0.372f, 0.372f, 0.775f, 0.637f, 0.995f, 0.837f, 0.85f,
        0.733f, 0.85f, 0.77f, 0.72f, 0.682f, 0.812f, 0.774f, 1.103f, 0.771f, 0.724f, 0.725f, 0.457f, 0.365f, 0.457f, 0.838f, 0.5f,
        0.5f, 0.675f, 0.716f, 0.593f, 0.716f, 0.678f, 0.435f, 0.716f, 0.712f, 0.343f, 0.343f, 0.665f, 0.343f, 1.042f, 0.712f, 0.687f,
        0.716f, 0.716f, 0.493f, 0.595f, 0.478f, 0.712f, 0.652f, 0.924f, 0.645f, 0.652f, 0.582f, 0.712f, 0.365f, 0.712f, 0.838f,
    };

    // The window's fonts are sized by their line height, a little more than an em (1.16 em for this face).
    private const float EmsPerSize = 0.9f;

    /// <summary>Reckoned width of <paramref name="text"/> at <paramref name="size"/>, in the text's own units.</summary>
    public static float Width(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        float ems = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsLowSurrogate(c)) continue;
            ems += c >= ' ' && c <= '~' ? Advances[c - ' '] : 1f; // anything else counts as wide
        }
        return ems * EmsPerSize * size;
    }

    /// <summary>
    /// Puts <paramref name="title"/> on <paramref name="label"/> within <paramref name="width"/>: at
    /// the largest size that fits, stepping down to <paramref name="smallest"/>, then cut with "…".
    /// </summary>
    public static void Fit(Text label, string title, float width, float largest, float smallest)
    {
        ArgumentNullException.ThrowIfNull(label);
        title ??= "";
        for (float size = largest; size >= smallest; size -= 2f)
        {
            if (Width(title, size) > width) continue;
            label.fontSize = size;
            label.text = title;
            return;
        }
        label.fontSize = smallest;
        int keep = title.Length;
        while (keep > 0 && Width(string.Concat(title.AsSpan(0, keep).TrimEnd(), "…"), smallest) > width) keep--;
        if (keep > 0 && char.IsHighSurrogate(title[keep - 1])) keep--;
        label.text = string.Concat(title.AsSpan(0, keep).TrimEnd(), "…");
    }
}
