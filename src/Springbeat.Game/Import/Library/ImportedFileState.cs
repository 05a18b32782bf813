namespace Springbeat.Game.Import.Library;

/// <summary>Whether an imported song's file is still where it was, as it was.</summary>
public enum ImportedFileState
{
    Present,

    /// <summary>Moved or deleted: the song cannot play; the player may remove it.</summary>
    Missing,

    /// <summary>Another file now stands at the path (its size or time differs): re-import it.</summary>
    Changed,
}
