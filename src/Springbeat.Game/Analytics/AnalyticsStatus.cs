namespace Springbeat.Game.Analytics;

/// <summary>
/// The answer of the analytics dependency check; only <see cref="Available"/> (0) lets events be
/// saved (<see cref="AnalyticsService"/> holds them until the check answers and drops them after a failed one).
/// </summary>
public enum AnalyticsStatus
{
    Available = 0,

    /// <summary>The user data folder cannot be found or made.</summary>
    FolderUnavailable = 1,

    /// <summary>The event file in the user data folder cannot be opened for writing.</summary>
    FileNotWritable = 2,
}
