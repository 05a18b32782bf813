namespace Springbeat.Engine;

/// <summary>How a filled <see cref="Image"/> grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>A bar growing sideways; origin 0 = from the left, 1 = from the right.</summary>
    Horizontal = 0,

    /// <summary>A bar growing up or down; origin 0 = from the bottom, 1 = from the top.</summary>
    Vertical = 1,

    /// <summary>A pie slice growing around the centre; origin 0 = bottom, 1 = right, 2 = top, 3 = left.</summary>
    Radial360 = 2,
}
