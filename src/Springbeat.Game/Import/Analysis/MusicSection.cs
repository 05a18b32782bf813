namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// A part of the song that sounds of a piece (intro, verse, drop, break ...), in seconds.
/// <see cref="Loudness"/> is its level in dB against the song's typical level; a breakdown is a
/// quiet or sparse part between louder ones, where the maps put their high jumps.
/// </summary>
public readonly record struct MusicSection(double Start, double End, double Loudness, bool IsBreakdown);
