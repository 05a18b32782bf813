namespace Springbeat.Engine;

/// <summary>How an <see cref="Image"/> covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole rectangle (or the sprite's aspect inside it, with preserveAspect).</summary>
    Simple = 0,

    /// <summary>Only the part given by fillAmount, fillMethod and fillOrigin.</summary>
    Filled = 1,
}
