using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// One graphic to draw, resolved for this frame. <see cref="Rect"/> is the rectangle on screen
/// (canvas units, y down) after scale, before rotation; the renderer turns it by
/// <see cref="Rotation"/> degrees clockwise around <see cref="Pivot"/>, mirrors it when
/// <see cref="FlipX"/> / <see cref="FlipY"/> are set, and clips it to <see cref="Clip"/> when
/// <see cref="Clipped"/> is set. The kind's own data (sprite, fill, text, font size...) is read
/// from <see cref="Image"/> or <see cref="Text"/>; <see cref="Color"/> already holds any control tint.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind { get; internal set; }
    public Graphic Graphic { get; internal set; }
    public Image? Image { get; internal set; }
    public Text? Text { get; internal set; }
    public RectTransform RectTransform { get; internal set; }
    public UiRect Rect { get; internal set; }
    public Vector2 Pivot { get; internal set; }
    public float Rotation { get; internal set; }

    /// <summary>Size factor against the layout (multiply font sizes and corner radii by it).</summary>
    public float Scale { get; internal set; }
    public bool FlipX { get; internal set; }
    public bool FlipY { get; internal set; }
    public Color Color { get; internal set; }
    public bool Clipped { get; internal set; }
    public UiRect Clip { get; internal set; }

    /// <summary>Position in the draw order (0 = drawn first, at the back).</summary>
    public int Order { get; internal set; }
}
