namespace Springbeat.Engine;

/// <summary>
/// Runs the frame loop of a <see cref="World"/> over the backends it is given: where input comes
/// from and, in a window, what draws. The headless host and the desktop host share it, so a frame
/// is the same everywhere.
/// </summary>
public class GameHost
{
    public GameHost(IInputSource? input = null)
    {
        MainThread.Clear();
        World = new World();
        Input = input;
    }

    public World World { get; }
    public IInputSource? Input { get; set; }

    /// <summary>Called in phase 8 of each frame (the desktop renderer).</summary>
    public Action? Draw { get; set; }

    /// <summary>Runs one frame with the given real time step in seconds.</summary>
    public void Frame(double realDelta)
    {
        World.MakeCurrent();
        World.RunFrame(Input, realDelta, Draw);
    }

    public bool QuitRequested => World.QuitRequested;
}
