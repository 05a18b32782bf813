namespace Springbeat.Desktop.Commands;

/// <summary>What the autoplay driver is asked to do in the window besides playing well.</summary>
internal sealed record AutoplayScript(int MissAt, bool TakeContinue, double PauseAt);
