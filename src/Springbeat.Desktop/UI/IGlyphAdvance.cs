namespace Springbeat.Desktop.UI;

/// <summary>How far the pen moves after a character, at the font's own size (its base size).</summary>
public interface IGlyphAdvance
{
    float BaseSize { get; }

    /// <summary>Extra space after each character, in the same units as the drawn size.</summary>
    float SpacingFor(float size);

    float Advance(int codepoint);
}
