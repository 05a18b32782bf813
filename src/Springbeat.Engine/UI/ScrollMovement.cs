namespace Springbeat.Engine;

/// <summary>What a scroll view does at the ends of its content.</summary>
public enum ScrollMovement
{
    /// <summary>A drag may pull past an end (with growing resistance); the content springs back on release.</summary>
    Elastic = 0,

    /// <summary>The content never leaves its limits.</summary>
    Clamped = 1,
}
