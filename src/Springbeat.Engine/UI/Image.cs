namespace Springbeat.Engine;

/// <summary>
/// A sprite, or a plain rectangle of <see cref="Graphic.color"/> when there is none (with rounded
/// corners of <see cref="cornerRadius"/> canvas units), whole or partly filled.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite;
    public float cornerRadius;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Where the fill starts; see <see cref="FillMethod"/> for the values per method.</summary>
    public int fillOrigin;

    /// <summary>Radial fills run clockwise on screen from the origin (false: anticlockwise).</summary>
    public bool fillClockwise = true;

    /// <summary>Keeps the sprite's aspect inside the rectangle (centred), instead of stretching it.</summary>
    public bool preserveAspect;

    /// <summary>How much of a filled image shows, 0..1 (values outside are clamped).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }
}
