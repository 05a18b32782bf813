namespace Springbeat.Engine;

/// <summary>The clock of one world. Game time is scaled and each step clamped to 0.1 s; real time is neither.</summary>
public sealed class TimeState
{
    public const float MaximumDeltaTime = 0.1f;

    public float deltaTime { get; private set; }
    public double unscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since start (scaled).</summary>
    public double time { get; private set; }
    /// <summary>Real seconds since start, as the host's clock measured them.</summary>
    public double realtimeSinceStartup { get; private set; }
    public int frameCount { get; private set; }

    /// <summary>
    /// Expected real seconds from the start of this frame to its reaching the screen, as the host
    /// measures it (0 headless). The song's clock looks that far ahead, so the picture stands for
    /// the moment it is seen.
    /// </summary>
    public double presentLead { get; set; }

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }
    private float _timeScale = 1f;

    internal void Advance(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        unscaledDeltaTime = realDelta;
        realtimeSinceStartup += realDelta;
        float clamped = realDelta > MaximumDeltaTime ? MaximumDeltaTime : (float)realDelta;
        deltaTime = clamped * _timeScale;
        time += deltaTime;
        frameCount++;
    }
}
