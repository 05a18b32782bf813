namespace Springbeat.Game.Content;

/// <summary>What a render to a sound file came to, for one line on the command line.</summary>
public sealed record SongRenderReport(string Name, string Path, double Seconds, double PeakDbfs, double LoudnessLufs);
