namespace Springbeat.Game.Scenes;

/// <summary>What the editor scene opens with, as the command line (or the map builder) sets it.</summary>
public sealed class EditorOptions
{
    /// <summary>The song the editor opens.</summary>
    public int SongIndex { get; set; }

    /// <summary>The layout pass's spread; null takes the song's own (its recipe's "Difficulty").</summary>
    public int? Difficulty { get; set; }

    /// <summary>Platforms to select when the song has opened (first, last), with the view on them; null for none.</summary>
    public (int First, int Last)? Preselect { get; set; }

    /// <summary>Open with the help overlay showing.</summary>
    public bool ShowHelpAtStart { get; set; }

    /// <summary>Opened from the song list (a song the player imported): a button leads back there.</summary>
    public bool ReturnToSongList { get; set; }

    /// <summary>Once the song is open, lay it out afresh from its beats with the layout pass and the stars.</summary>
    public bool FreshLayoutAtStart { get; set; }
}
