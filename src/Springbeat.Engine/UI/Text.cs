namespace Springbeat.Engine;

/// <summary>
/// A label drawn in its rectangle. The engine knows no font metrics: the renderer measures,
/// wraps at the rectangle's width and places the lines by <see cref="alignment"/>.
/// Unlike images, texts do not catch the pointer unless <see cref="Graphic.raycastTarget"/> is set,
/// so labels over the play field never swallow a steering press.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";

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
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(_text, value) || string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            changeCount++;
        }
    }

    /// <summary>Bumped on every change of <see cref="text"/>, for the renderer's string cache.</summary>
    public int changeCount { get; private set; }
}
