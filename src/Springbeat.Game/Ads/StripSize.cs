namespace Springbeat.Game.Ads;

/// <summary>A banner's size in canvas units.</summary>
public readonly record struct StripSize(int Width, int Height)
{
    /// <summary>The network's standard banner: a strip across the top or bottom of the canvas.</summary>
    public static StripSize Standard => new(1080, 168);
}
