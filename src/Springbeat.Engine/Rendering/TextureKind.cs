namespace Springbeat.Engine;

/// <summary>The recipes a <see cref="Texture"/> is generated from.</summary>
public enum TextureKind
{
    Stripes,
    Rings,
    Glow,
    RadialGradient,
    LinearGradient,
    Checker,
    Noise,
}
