namespace Springbeat.Game.Ads;

/// <summary>A banner's size in canvas units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The network's standard banner: a strip across the top or bottom of the canvas.</summary>
    public static AdSize Banner => new(1080, 168);
}
