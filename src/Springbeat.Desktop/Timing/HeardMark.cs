namespace Springbeat.Desktop.Timing;

/// <summary>After <paramref name="Frames"/> recorded frames, the last one was played at <paramref name="HeardAt"/> (stopwatch seconds).</summary>
internal readonly record struct HeardMark(long Frames, double HeardAt);
