namespace Springbeat.Engine;

/// <summary>
/// A label drawn in its rectangle. The engine knows no font metrics: the renderer measures,
/// wraps at the rectangle's width and places the lines by <see cref="alignment"/>.
/// Unlike images, texts do not catch the pointer unless <see cref="Graphic.raycastTarget"/> is set,
/// so labels over the play field never swallow a steering press.
/// </summary>
public sealed class Text : Graphic
{
    // The words as set, or null while the content is a number written into _digits (made a string only when asked).
    private string? _text = "";
    private readonly char[] _digits = new char[11];
    private int _digitCount;

    public Text() => raycastTarget = false;

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize = 48f;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    public bool bold;

    /// <summary>
    /// Lines that would run past the rectangle's bottom are left out and the last one shown ends in
    /// "…" (for texts from outside, such as a song's name, that may be of any length).
    /// </summary>
    public bool ellipsize;

    /// <summary>Draws a dark outline (or drop shadow) around the letters for contrast.</summary>
    public bool outline;
    public Color outlineColor = new(0f, 0f, 0f, 0.6f);

    public string text
    {
        get => _text ??= new string(_digits, 0, _digitCount);
        set
        {
            value ??= "";
            if (ReferenceEquals(_text, value) || Content.SequenceEqual(value)) return;
            _text = value;
            changeCount++;
        }
    }

    /// <summary>What the label shows, without making a string of a number set by <see cref="SetNumber"/>.</summary>
    public ReadOnlySpan<char> Content => _text != null ? _text.AsSpan() : _digits.AsSpan(0, _digitCount);

    /// <summary>Shows <paramref name="value"/> in invariant digits; allocates nothing (a score changes every landing).</summary>
    public void SetNumber(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int length, default, System.Globalization.CultureInfo.InvariantCulture);
        digits = digits[..length];
        if (Content.SequenceEqual(digits)) return;
        digits.CopyTo(_digits);
        _digitCount = length;
        _text = null;
        changeCount++;
    }

    /// <summary>Bumped on every change of <see cref="text"/>, for the renderer's string cache.</summary>
    public int changeCount { get; private set; }
}
