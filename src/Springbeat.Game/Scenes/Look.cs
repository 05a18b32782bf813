/*
 * Holds the colours, textures and sprite helper that the scenes draw with. The textures are static
 * fields, made once when the class is first used and then shared by the materials and sprites that
 * refer to them, so changing one changes the look wherever it appears. The pad textures are
 * grouped into sets of three for the kinds of trampoline, and SpriteOf turns a texture into a
 * sprite for the interface.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Scenes;

/// <summary>The game's look: palette, generated textures and sprites shared by the scenes.</summary>
public static class Look
{
    public static readonly Color Sky = new(0.035f, 0.04f, 0.11f);
    public static readonly Color SkyHigh = new(0.10f, 0.06f, 0.22f);

    /// <summary>The run's main colours: the ball and the main trampolines take one of them.</summary>
    public static readonly Color[] RunColors =
    {
        new(1f, 0.33f, 0.56f),   // rose
        new(0.25f, 0.85f, 1f),   // cyan
        new(1f, 0.78f, 0.25f),   // amber
        new(0.55f, 1f, 0.45f),   // lime
        new(0.72f, 0.5f, 1f),    // violet
        new(1f, 0.55f, 0.3f),    // tangerine
    };

    // Trampoline pads: light patterns so that the main colour tints them.
    public static readonly Texture PadNormal = Texture.Rings(3, new Color(1f, 1f, 1f), new Color(0.72f, 0.74f, 0.8f), 0.12f);
    /// <summary>
    /// Same ring pattern as PadNormal in warmer colours, so swapping the two changes the tint and
    /// leaves the rings in place.
    /// </summary>
    public static readonly Texture PadGood = Texture.Rings(3, new Color(1f, 1f, 0.85f), new Color(1f, 0.9f, 0.55f), 0.12f);
    public static readonly Texture PadPerfect = Texture.Glow(new Color(1f, 1f, 1f), 1.2f, 128);
    public static readonly Texture PadSpecial = Texture.Stripes(8, new Color(1f, 1f, 1f), new Color(0.65f, 0.68f, 0.78f), 45f, 0.1f);
    public static readonly Texture PadSpecialHit = Texture.Stripes(8, new Color(1f, 1f, 0.9f), new Color(1f, 0.85f, 0.5f), 45f, 0.1f);
    public static readonly Texture PadFinish = Texture.Checker(6, new Color(1f, 1f, 1f), new Color(0.35f, 0.36f, 0.42f));
    public static readonly Texture PadFinishHit = Texture.Checker(6, new Color(1f, 1f, 0.8f), new Color(1f, 0.8f, 0.35f));
    public static readonly Texture Ground = Texture.Checker(16, new Color(0.12f, 0.13f, 0.25f), new Color(0.07f, 0.08f, 0.17f), 256);
    /// <summary>
    /// White, so that the user's colour decides the result: the editor's ring makes it pink and the
    /// splash halo gives it the accent colour.
    /// </summary>
    public static readonly Texture Glow = Texture.Glow(new Color(1f, 1f, 1f), 2.2f, 64);

    /// <summary>
    /// The three sets keep one order: the plain pad, its hit version, then PadPerfect, which they
    /// share. Position alone tells the textures apart, so keep it when editing. Each read makes a
    /// new array around the same textures.
    /// </summary>
    public static Texture[] OrdinarySet => new[] { PadNormal, PadGood, PadPerfect };
    public static Texture[] SpecialSet => new[] { PadSpecial, PadSpecialHit, PadPerfect };
    public static Texture[] LastSet => new[] { PadFinish, PadFinishHit, PadPerfect };

    /// <summary>
    /// The texture's key serves as both the sprite's name and its texture reference. The size is
    /// not read from the texture: a caller that leaves out w and h gets 256 by 256.
    /// </summary>
    public static Sprite SpriteOf(Texture t, float w = 256, float h = 256) => new(t.Key, new Vector2(w, h), t.Key);

    /// <summary>
    /// The free and locked versions differ in colour only; the pattern arguments match.
    /// </summary>
    public static readonly Texture DiscFree = Texture.Rings(6, new Color(0.16f, 0.17f, 0.26f), new Color(0.3f, 0.32f, 0.46f), 0.15f, 256);
    public static readonly Texture DiscLocked = Texture.Rings(6, new Color(0.3f, 0.14f, 0.22f), new Color(0.55f, 0.25f, 0.4f), 0.15f, 256);
    public static readonly Texture CardFree = Texture.LinearGradient(new Color(0.2f, 0.22f, 0.42f), new Color(0.12f, 0.13f, 0.28f), true, 128);
    public static readonly Texture CardLocked = Texture.LinearGradient(new Color(0.42f, 0.16f, 0.36f), new Color(0.22f, 0.09f, 0.22f), true, 128);
    public static readonly Texture ButtonPlay = Texture.LinearGradient(new Color(0.35f, 0.95f, 0.6f), new Color(0.1f, 0.7f, 0.45f), true, 64);
    public static readonly Texture ButtonVideo = Texture.LinearGradient(new Color(1f, 0.55f, 0.3f), new Color(0.9f, 0.25f, 0.35f), true, 64);

    // Menus: the song list's rows and bars, the splash screens.
    // Round pictures: a solid circle, clear outside it, so discs and round buttons stay round.
    public static readonly Texture DiscFreeRound = Round(new Color(0.17f, 0.18f, 0.3f));
    public static readonly Texture DiscLockedRound = Round(new Color(0.34f, 0.15f, 0.27f));
    public static readonly Texture ButtonPlayRound = Round(new Color(0.2f, 0.82f, 0.52f));
    public static readonly Texture ButtonVideoRound = Round(new Color(1f, 0.45f, 0.3f));
    public static readonly Texture HeartLikeRound = Round(new Color(1f, 0.3f, 0.52f));
    public static readonly Texture HeartNoLikeRound = Round(new Color(0.26f, 0.28f, 0.44f));

    /// <summary>
    /// Uses Glow with 0.05, where the soft glows above use 1.2 and 2.2; the small value keeps the
    /// disc solid up to its rim.
    /// </summary>
    private static Texture Round(Color c) => Texture.Glow(c, 0.05f, 256);

    public static readonly Texture CardChosen = Texture.LinearGradient(new Color(0.22f, 0.25f, 0.5f), new Color(0.13f, 0.14f, 0.32f), true, 128);
    public static readonly Texture MenuBar = Texture.LinearGradient(new Color(0.05f, 0.055f, 0.14f), new Color(0.08f, 0.07f, 0.19f), true, 64);
    /// <summary>
    /// The second colour repeats the numbers of Sky, the camera colour behind the menus; change
    /// them together to keep the splash matching it.
    /// </summary>
    public static readonly Texture Splash = Texture.LinearGradient(new Color(0.13f, 0.07f, 0.27f), new Color(0.035f, 0.04f, 0.11f), true, 256);
}
