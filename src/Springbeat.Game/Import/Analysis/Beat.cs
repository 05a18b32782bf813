namespace Springbeat.Game.Import.Analysis;

/// <summary>One beat found in the music: its time in seconds and how strongly the music marks it
/// (0 nothing heard on it, 1 among the song's strongest hits).</summary>
public readonly record struct Beat(double Time, double Strength);
