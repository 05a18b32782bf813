namespace Springbeat.Game.Ads;

/// <summary>What the ad network does with a load (the --ads option).</summary>
public enum AdFill
{
    /// <summary>Every load succeeds after the load delay.</summary>
    Fill,

    /// <summary>Loads never finish: no loaded and no failed event (an offline player).</summary>
    None,

    /// <summary>Every load fails after the load delay.</summary>
    Fail,
}
