namespace Springbeat.Game.Import;

/// <summary>A file that cannot become a song, with the one line that tells the player why
/// ("the song is shorter than 20 seconds"). Nothing was stored.</summary>
public sealed class ImportRefusedException : Exception
{
    public ImportRefusedException(string reason, Exception? inner = null) : base(reason, inner) { }

    /// <summary>Set when the file is a song already imported (the list offers to re-import that one).</summary>
    public long? DuplicateOf { get; init; }
}
