namespace Springbeat.Engine;

/// <summary>
/// How a surface looks: a colour, an optional generated <see cref="Texture"/> (multiplied by the
/// colour), whether it is see-through (drawn after opaque things, back to front), whether light
/// shades it, and a glow colour added on top.
/// </summary>
public sealed class Material
{
    public Material() { }

    public Material(Color color, Texture? texture = null)
    {
        this.color = color;
        this.texture = texture;
    }

    /// <summary>A copy that can change without touching the original.</summary>
    public Material(Material source) => CopyFrom(source);

    public Color color { get; set; } = Color.white;
    public Texture? texture { get; set; }

    /// <summary>See-through: drawn after the opaque surfaces, farthest first, without writing depth.</summary>
    public bool transparent { get; set; }

    /// <summary>Not shaded by the light: the colour shows as it is (fog still applies).</summary>
    public bool unlit { get; set; }

    /// <summary>Added to the lit colour, so the surface seems to glow; black adds nothing.</summary>
    public Color emission { get; set; } = Color.black;

    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        color = source.color;
        texture = source.texture;
        transparent = source.transparent;
        unlit = source.unlit;
        emission = source.emission;
    }
}
