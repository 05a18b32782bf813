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

    public const char EllipsisChar = '…';

    /// <summary>
    /// Fills <paramref name="lines"/> (cleared first); a width of 0 or less means no wrapping. With
    /// <paramref name="maxLines"/> above 0 only that many lines are laid out (the rest of the text is
    /// not even looked at) and, when text is left over, the last one is cut to end in "…" within
    /// the width.
    /// </summary>
    public static void Break(ReadOnlySpan<char> text, IGlyphAdvance font, float size, float maxWidth, List<TextLine> lines, int maxLines = 0)
    {
        lines.Clear();
        bool wrap = maxWidth > 0f;
        // One line more than wanted tells that text is left over.
        int limit = maxLines > 0 ? maxLines + 1 : int.MaxValue;
        int start = 0;
        for (int i = 0; i <= text.Length && lines.Count < limit; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > start && text[i - 1] == '\r' ? i - 1 : i;
            if (!wrap) AddLine(text, start, end, font, size, lines);
            else Wrap(text, start, end, font, size, maxWidth, lines, limit);
            start = i + 1;
        }
        if (maxLines > 0 && lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            var last = lines[maxLines - 1];
            lines[maxLines - 1] = Ellipsized(text, last, font, size, wrap ? maxWidth : float.PositiveInfinity);
        }
    }

    /// <summary>The line cut short enough (at least to nothing) that it and a "…" fit the width.</summary>
    private static TextLine Ellipsized(ReadOnlySpan<char> text, TextLine line, IGlyphAdvance font, float size, float maxWidth)
    {
        float dots = Measure([EllipsisChar], font, size) + font.SpacingFor(size);
        int length = line.Length;
        float width = line.Width;
        while (length > 0 && width + dots > maxWidth)
        {
            length--;
            if (length > 0 && char.IsLowSurrogate(text[line.Start + length]) && char.IsHighSurrogate(text[line.Start + length - 1])) length--;
            width = Measure(text.Slice(line.Start, length), font, size);
        }
        while (length > 0 && text[line.Start + length - 1] == ' ') length--;
        width = Measure(text.Slice(line.Start, length), font, size);
        return new TextLine(line.Start, length, length > 0 ? width + dots : dots - font.SpacingFor(size), Ellipsis: true);
    }

    private static void Wrap(ReadOnlySpan<char> text, int start, int end, IGlyphAdvance font, float size, float maxWidth, List<TextLine> lines, int limit)
    {
        if (start >= end)
        {
            lines.Add(new TextLine(start, 0, 0f));
            return;
        }
        int lineStart = start;
        while (lineStart < end && lines.Count < limit)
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
