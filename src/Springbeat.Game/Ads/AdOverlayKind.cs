namespace Springbeat.Game.Ads;

/// <summary>What the network has on screen.</summary>
public enum AdOverlayKind
{
    None,
    Interstitial,
    RewardedVideo,
}
