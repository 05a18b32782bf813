namespace Springbeat.Game.Ads;

/// <summary>Where a banner stands on the screen.</summary>
public enum StripPosition
{
    Top,
    Bottom,
}
