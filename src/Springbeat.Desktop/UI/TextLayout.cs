namespace Springbeat.Desktop.UI;

/// <summary>
/// Breaks a text into lines no wider than a limit: at spaces where it can, inside a word only when
/// the word alone is too wide, and always at a line feed. Spaces at a break are dropped.
/// </summary>
public static class TextLayout
{
    /// <summary>Width of <paramref name="text"/> drawn at <paramref name="size"/>.</summary>
    public static float Measure(ReadOnlySpan<char> text, IGlyphAdvance font, float size)
    {
        float scale = size / font.BaseSize;
        float spacing = font.SpacingFor(size);
        float w = 0f;
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            w += font.Advance(cp) * scale;
            n++;
        }
        return n > 0 ? w + spacing * (n - 1) : 0f;
    }

    /// <summary>Fills <paramref name="lines"/> (cleared first); a width of 0 or less means no wrapping.</summary>
    public static void Break(ReadOnlySpan<char> text, IGlyphAdvance font, float size, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        bool wrap = maxWidth > 0f;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > start && text[i - 1] == '\r' ? i - 1 : i;
            if (!wrap) AddLine(text, start, end, font, size, lines);
            else Wrap(text, start, end, font, size, maxWidth, lines);
            start = i + 1;
        }
    }

    private static void Wrap(ReadOnlySpan<char> text, int start, int end, IGlyphAdvance font, float size, float maxWidth, List<TextLine> lines)
    {
        if (start >= end)
        {
            lines.Add(new TextLine(start, 0, 0f));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            // Longest run from lineStart that fits, preferring to end before a space.
            float scale = size / font.BaseSize;
            float spacing = font.SpacingFor(size);
            int lastBreak = -1;
            int i = lineStart;
            int fitEnd = lineStart;
            float w = 0f;
            while (i < end)
            {
                int next = i;
                int cp = NextCodepoint(text[..end], ref next);
                next++;
                float nw = w + (fitEnd > lineStart ? spacing : 0f) + font.Advance(cp) * scale;
                if (nw > maxWidth && fitEnd > lineStart)
                {
                    // A space that does not fit is where the line breaks.
                    if (text[i] == ' ') lastBreak = i;
                    break;
                }
                if (text[i] == ' ') lastBreak = i;
                w = nw;
                fitEnd = next;
                i = next;
            }
            int lineEnd;
            int resume;
            if (fitEnd >= end)
            {
                lineEnd = end;
                resume = end;
            }
            else if (lastBreak > lineStart)
            {
                lineEnd = lastBreak;
                resume = lastBreak + 1;
            }
            else
            {
                // A word wider than the line: break inside it.
                lineEnd = fitEnd;
                resume = fitEnd;
            }
            while (lineEnd > lineStart && text[lineEnd - 1] == ' ') lineEnd--;
            AddLine(text, lineStart, lineEnd, font, size, lines);
            while (resume < end && text[resume] == ' ') resume++;
            lineStart = resume;
        }
    }

    private static void AddLine(ReadOnlySpan<char> text, int start, int end, IGlyphAdvance font, float size, List<TextLine> lines) =>
        lines.Add(new TextLine(start, end - start, Measure(text.Slice(start, end - start), font, size)));

    /// <summary>The code point at <paramref name="i"/>, moving <paramref name="i"/> onto the low half of a surrogate pair.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
            return cp;
        }
        return c;
    }
}
