/*
 * Holds the shared colours that GalleryScene gives to its shapes, widgets and sky, so a change
 * here recolours each place that uses the name.
 */
using Springbeat.Engine;

namespace Springbeat.Desktop.Gallery;

/// <summary>The gallery's colours.</summary>
public static class GalleryPalette
{
    public static readonly Color Sky = Color.FromHex("#1D2547");
    public static readonly Color Coral = Color.FromHex("#FF6F59");
    public static readonly Color Amber = Color.FromHex("#FFB547");
    public static readonly Color Mint = Color.FromHex("#5EE6B0");
    public static readonly Color Azure = Color.FromHex("#58B4FF");
    public static readonly Color Lilac = Color.FromHex("#B68CFF");
    public static readonly Color Cream = Color.FromHex("#FFF4E0");
    public static readonly Color Ink = Color.FromHex("#141A33");
    public static readonly Color Panel = Color.FromHex("#10152CD9");
    public static readonly Color RowA = Color.FromHex("#FFFFFF14");
    public static readonly Color RowB = Color.FromHex("#FFFFFF08");
    public static readonly Color Gold = Color.FromHex("#FFD45C");

    /// <summary>The button's face: what the screenshot test looks for where the button is.</summary>
    public static readonly Color Button = Coral;

    /// <summary>
    /// Platforms and list dots pick from this by index modulo its length, so order sets the
    /// pattern. Static fields initialise from top to bottom, so it must stay below the colours it
    /// copies.
    /// </summary>
    public static readonly Color[] Platforms = { Coral, Amber, Mint, Azure, Lilac };
}
