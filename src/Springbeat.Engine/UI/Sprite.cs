using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// A picture for an <see cref="Image"/>, by name. The host resolves it: from <see cref="RecipeId"/>
/// (a picture generated in code) when set, else from <see cref="Name"/>. <see cref="Size"/> is its
/// natural size in canvas units (used for aspect keeping).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 size, string? recipeId = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(size.X > 0f) || !(size.Y > 0f))
            throw new ArgumentOutOfRangeException(nameof(size), size, "a sprite needs a positive width and height");
        Name = name;
        Size = size;
        RecipeId = recipeId;
    }

    public string Name { get; }
    public string? RecipeId { get; }
    public Vector2 Size { get; }

    public float AspectRatio => Size.X / Size.Y;

    public override string ToString() => Name;
}
