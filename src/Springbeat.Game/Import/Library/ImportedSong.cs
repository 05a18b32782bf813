using Springbeat.Game.Import.Analysis;

namespace Springbeat.Game.Import.Library;

/// <summary>
/// One song the player imported, as its catalogue keeps it: where the file was and what it was
/// (size, time, a hash of its decoded sound), what its tags and the beat analysis said, and the
/// map made from it. <see cref="Id"/> is never reused, so the song's stored progress stays its own.
/// </summary>
public sealed record ImportedSong
{
    /// <summary>The catalogue's row number, from 1; never given to another song.</summary>
    public long Id { get; init; }

    /// <summary>SHA-256 (hex) of the decoded 16-bit sound and its rate: the same song whatever its name or tags.</summary>
    public required string ContentHash { get; init; }

    /// <summary>The map's file name, "import_…" (letters, digits and '_' only).</summary>
    public required string NameBin { get; init; }

    /// <summary>The file's full path when it was imported.</summary>
    public required string Path { get; init; }

    public long FileSize { get; init; }

    /// <summary>The file's last write time (UTC ticks) when it was imported.</summary>
    public long FileModifiedTicks { get; init; }

    /// <summary>From the tags, else the file name; safe to show (see <see cref="Decoding.AudioTags"/>).</summary>
    public required string Title { get; init; }

    public string? Artist { get; init; }

    public string? Album { get; init; }

    /// <summary>The format's name ("MP3", "FLAC").</summary>
    public required string Format { get; init; }

    public double Seconds { get; init; }

    public int SampleRate { get; init; }

    /// <summary>Channels as played: 1 or 2.</summary>
    public int Channels { get; init; }

    public double Bpm { get; init; }

    /// <summary>Platforms of the map (hops at its difficulty).</summary>
    public int Hops { get; init; }

    public double Confidence { get; init; }

    /// <summary>The analysis's verdict in the player's words ("steady beat").</summary>
    public required string VerdictText { get; init; }

    public Difficulty Difficulty { get; init; }

    /// <summary>The hop times as a beat string ("1.02#1.53#…"), what the editor lays out.</summary>
    public required string BeatString { get; init; }

    public long ImportedAtTicks { get; init; }
}
