namespace Springbeat.Engine;

/// <summary>Application-wide switches that game code sets.</summary>
public static class Application
{
    /// <summary>Asks the host to end the program after this frame.</summary>
    public static void Quit()
    {
        Log.Info("Application quit requested");
        World.Current.QuitRequested = true;
    }

    public static int targetFrameRate
    {
        get => World.Current.TargetFrameRate;
        set => World.Current.TargetFrameRate = value;
    }
}
