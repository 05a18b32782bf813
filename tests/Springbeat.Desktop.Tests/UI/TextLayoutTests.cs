/*
 * Checks how TextLayout measures text and breaks it into lines, using made-up fonts whose widths
 * can be worked out by hand. Break fills a list with lines that refer to the text by start and
 * length, so the tests cut the strings out again to compare them. With 10 per character and 1
 * between, n characters at size 10 take 11n - 1, which explains the widths chosen in the cases.
 */
using Springbeat.Desktop.UI;

namespace Springbeat.Desktop.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character 10 wide at size 10; 'W' 20 wide; 1 of spacing between characters at size 10.</summary>
    private sealed class FixedFont : IGlyphAdvance
    {
        public float BaseSize => 10f;
        public float SpacingFor(float size) => size / 10f;
        /// <summary>
        /// The advance holds at BaseSize and takes no size, so scaling is left to the layout;
        /// SpacingFor does get the size and scales by itself.
        /// </summary>
        public float Advance(int codepoint) => codepoint == 'W' ? 20f : 10f;
    }

    private static readonly FixedFont Font = new();

    private static string[] Lines(string text, float width, float size = 10f)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, Font, size, width, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    [Fact]
    public void Width_counts_advances_and_the_spacing_between_characters()
    {
        // Three characters have two gaps between them, so the width is 32, and 64 at twice the
        // size.
        Assert.Equal(10f * 3 + 2f, TextLayout.Measure("abc", Font, 10f));
        Assert.Equal(2f * (10f * 3 + 2f), TextLayout.Measure("abc", Font, 20f));
        Assert.Equal(20f + 10f + 1f, TextLayout.Measure("Wa", Font, 10f));
        Assert.Equal(0f, TextLayout.Measure("", Font, 10f));
        // A surrogate pair is one character.
        Assert.Equal(10f, TextLayout.Measure("\U0001F600", Font, 10f));
    }

    [Theory]
    [InlineData("one two three", 200f, new[] { "one two three" })]
    [InlineData("one two three", 76f, new[] { "one two", "three" })]          // "one two" is 7 chars: 76 wide
    [InlineData("one two three", 75f, new[] { "one", "two", "three" })]
    [InlineData("abcdefghij", 43f, new[] { "abcd", "efgh", "ij" })]            // a word too long breaks inside
    [InlineData("first\nsecond", 500f, new[] { "first", "second" })]
    [InlineData("a\n\nb", 500f, new[] { "a", "", "b" })]
    [InlineData("spaced   out words", 65f, new[] { "spaced", "out", "words" })]
    public void Lines_break_at_spaces_then_inside_words_and_always_at_line_feeds(string text, float width, string[] expected)
    {
        // A line may fill the width exactly: "abcd" takes 43 of 43. The spaces at a break belong
        // to neither line, however many there are, while two line feeds in a row leave an empty
        // line.
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void No_width_means_no_wrapping_and_line_widths_are_measured()
    {
        Assert.Equal(new[] { "a long line of words" }, Lines("a long line of words", 0f));
        var lines = new List<TextLine>();
        // The whole text would take 54, so it breaks at the space, and each half measures 21
        // without it.
        TextLayout.Break("ab cd", Font, 10f, 25f, lines);
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(21f, l.Width));
    }

    [Theory]
    [InlineData("one two three four", 76f, 2, new[] { "one two", "three…" })]
    [InlineData("one two three", 76f, 2, new[] { "one two", "three" })]       // all of it fits: no ellipsis
    [InlineData("abcdefghijklmnop", 43f, 1, new[] { "abc…" })]                 // cut inside a word, the dots within the width
    [InlineData("first\nsecond\nthird", 500f, 2, new[] { "first", "second…" })]
    public void Lines_past_the_limit_are_left_out_and_the_last_shown_ends_in_an_ellipsis(string text, float width, int maxLines, string[] expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, Font, 10f, width, lines, maxLines);
        // The ellipsis is a flag on the line and not part of its range, so it is added here. In
        // the 43 wide case four letters would fill the line, so one gives way to the dots.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length) + (l.Ellipsis ? "…" : "")).ToArray());
        Assert.All(lines, l => Assert.True(l.Width <= width, $"{l.Width} > {width}"));
    }

    [Fact]
    public void A_name_of_a_million_characters_is_laid_out_as_the_lines_that_are_shown()
    {
        string name = string.Concat(Enumerable.Repeat("Endless ", 125_000));
        var lines = new List<TextLine>();
        var font = new CountingFont();
        // A line of 450 holds 41 characters, so three lines are about 123; the limit of 2000
        // leaves room for measuring some of them again.
        TextLayout.Break(name, font, 10f, 450f, lines, maxLines: 2);
        Assert.Equal(2, lines.Count);
        Assert.True(lines[1].Ellipsis);
        // Only what about three lines hold was measured, not the million characters.
        Assert.InRange(font.Calls, 1, 2000);
    }

    private sealed class CountingFont : IGlyphAdvance
    {
        /// <summary>
        /// Counts calls rather than distinct characters, so measuring the same one twice adds two.
        /// </summary>
        public int Calls;
        public float BaseSize => 10f;
        public float SpacingFor(float size) => size / 10f;
        public float Advance(int codepoint)
        {
            Calls++;
            return 10f;
        }
    }
}
