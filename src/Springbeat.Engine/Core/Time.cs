/*
 * Holds no state: each member reads the TimeState of whichever world is current at the call.
 */
namespace Springbeat.Engine;

/// <summary>The current world's clock, as game code reads it.</summary>
public static class Time
{
    public static float deltaTime => World.Current.Time.deltaTime;
    public static float unscaledDeltaTime => (float)World.Current.Time.unscaledDeltaTime;
    /// <summary>
    /// Narrowed from double: past 16384 s, floats lie about 0.002 s apart, so long runs need
    /// timeAsDouble.
    /// </summary>
    public static float time => (float)World.Current.Time.time;
    public static double timeAsDouble => World.Current.Time.time;
    public static float realtimeSinceStartup => (float)World.Current.Time.realtimeSinceStartup;
    public static double realtimeAsDouble => World.Current.Time.realtimeSinceStartup;
    public static int frameCount => World.Current.Time.frameCount;

    public static float timeScale
    {
        get => World.Current.Time.timeScale;
        // A negative scale is stored as 0; deltaTime changes only at the next Advance.
        set => World.Current.Time.timeScale = value;
    }
}
