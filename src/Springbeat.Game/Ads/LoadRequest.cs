namespace Springbeat.Game.Ads;

/// <summary>A load request. Our network takes no targeting options, so a request carries nothing yet.</summary>
public sealed class LoadRequest
{
}
