namespace Springbeat.Engine;

/// <summary>
/// The game's screen: the portrait canvas of 1080 × 1920 units that the host letterboxes into its
/// window. Pointer positions arrive in these units, origin at the top left, y down.
/// </summary>
public static class Screen
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;

    public static int width => ReferenceWidth;
    public static int height => ReferenceHeight;
}
