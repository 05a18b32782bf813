namespace Springbeat.Game.Scenes;

/// <summary>Options of the play scene for a run, as the command line sets them.</summary>
public sealed class PlayOptions
{
    /// <summary>God mode: any trampoline of a platform is accepted, nothing scores.</summary>
    public bool GodMode { get; set; }

    /// <summary>Whether the run pauses when the window loses focus or is minimised (not for the autoplay driver's runs).</summary>
    public bool PauseOnFocusLoss { get; set; } = true;
}
