namespace Springbeat.Game.Ads;

/// <summary>Where one advertisement is in its life; changed only under the network's lock.</summary>
internal enum AdState
{
    Created,
    Loading,
    Loaded,
    Failed,
    Showing,
    Shown,
}
