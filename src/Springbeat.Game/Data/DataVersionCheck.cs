namespace Springbeat.Game.Data;

/// <summary>What the check of the stored data version found and did.</summary>
public enum DataVersionCheck
{
    /// <summary>The store holds the current version: nothing changed.</summary>
    Current,

    /// <summary>A new, empty store: the current version was stored.</summary>
    Stamped,

    /// <summary>An older version: the store was copied aside, then cleared and stamped.</summary>
    WipedOlder,

    /// <summary>No readable version beside other keys (a damaged store): copied aside, cleared and stamped.</summary>
    WipedDamaged,

    /// <summary>A newer version (this build is older than the data): nothing changed, nothing is saved this session.</summary>
    KeptNewer,

    /// <summary>The store should have been cleared but could not be copied aside first: nothing changed, nothing is saved this session.</summary>
    KeptUncopied,
}
