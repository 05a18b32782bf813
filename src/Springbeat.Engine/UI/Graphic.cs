namespace Springbeat.Engine;

/// <summary>
/// Something the interface draws in its object's <see cref="RectTransform"/> (added when missing).
/// With <see cref="raycastTarget"/> it also catches the pointer: presses on it go to the nearest
/// handler up the parent chain and are kept from the game.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rectTransform;

    public Color color = Color.white;

    /// <summary>Whether the graphic catches the pointer (a transparent one still does).</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplies <see cref="color"/> when drawn: the pressed and disabled looks of controls.</summary>
    internal Color Tint = Color.white;

    public RectTransform rectTransform => _rectTransform ??= RectTransform.Of(gameObject);

    /// <summary>The colour as drawn this frame (with a control's pressed or disabled tint).</summary>
    public Color drawColor => color * Tint;

    protected internal override void OnRegister(World world)
    {
        _rectTransform = RectTransform.Of(gameObject);
    }
}
