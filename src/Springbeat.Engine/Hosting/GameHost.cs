namespace Springbeat.Engine;

/// <summary>
/// Runs the frame loop of a <see cref="World"/> over the backends it is given: where input comes
/// from and, in a window, what draws. The host owns its world and the context the world's scenes
/// receive. The headless host and the desktop host share it, so a frame is the same everywhere.
/// </summary>
public class GameHost
{
    public GameHost(IInputSource? input = null) : this(null, input) { }

    /// <param name="context">Folders, stored settings and options for this host (defaults when null).</param>
    public GameHost(HostContext? context, IInputSource? input = null)
    {
        World = new World(context);
        Input = input;
    }

    public World World { get; }
    public HostContext Context => World.Context;
    public IInputSource? Input { get; set; }

    /// <summary>Called in phase 8 of each frame (the desktop renderer).</summary>
    public Action? Draw { get; set; }

    /// <summary>Runs one frame with the given real time step in seconds, on the calling thread.</summary>
    public void Frame(double realDelta)
    {
        World.MakeCurrent();
        World.RunFrame(Input, realDelta, Draw);
    }

    public bool QuitRequested => World.QuitRequested;
}
