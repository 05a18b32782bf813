namespace Springbeat.Game.Import.Analysis;

/// <summary>From <see cref="Time"/> (seconds) on, the music runs at <see cref="Bpm"/> beats a minute,
/// until the next point.</summary>
public readonly record struct TempoPoint(double Time, double Bpm);
