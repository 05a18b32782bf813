namespace Springbeat.Game.Scenes;

/// <summary>Options of the play scene for a run, as the command line sets them.</summary>
public sealed class PlayOptions
{
    /// <summary>God mode: any trampoline of a platform is accepted, nothing scores.</summary>
    public bool GodMode { get; set; }
}
