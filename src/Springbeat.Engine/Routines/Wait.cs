namespace Springbeat.Engine;

/// <summary>
/// What a routine yields. <c>yield return null</c> waits for the next frame; the others wait for
/// game seconds, real seconds, the end of the frame or a condition. The objects that
/// <see cref="Seconds"/> and <see cref="Realtime"/> hand out are recycled once the scheduler has
/// read them, so waiting allocates nothing.
/// </summary>
public static class Wait
{
    public static readonly WaitEndOfFrame EndOfFrame = new();

    [ThreadStatic] private static Stack<WaitSeconds>? _secondsPool;
    [ThreadStatic] private static Stack<WaitRealtime>? _realPool;

    public static WaitSeconds Seconds(float seconds)
    {
        var pool = _secondsPool ??= new Stack<WaitSeconds>();
        var w = pool.Count > 0 ? pool.Pop() : new WaitSeconds(0f) { Pooled = true };
        w.Duration = seconds;
        return w;
    }

    public static WaitRealtime Realtime(float seconds)
    {
        var pool = _realPool ??= new Stack<WaitRealtime>();
        var w = pool.Count > 0 ? pool.Pop() : new WaitRealtime(0f) { Pooled = true };
        w.Duration = seconds;
        return w;
    }

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    internal static void Recycle(WaitSeconds w)
    {
        if (w.Pooled) (_secondsPool ??= new Stack<WaitSeconds>()).Push(w);
    }

    internal static void Recycle(WaitRealtime w)
    {
        if (w.Pooled) (_realPool ??= new Stack<WaitRealtime>()).Push(w);
    }
}

/// <summary>Waits game seconds (scaled time).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Duration = seconds;
    public float Duration { get; internal set; }
    internal bool Pooled;
}

/// <summary>Waits real seconds: not scaled, still running with a time scale of 0.</summary>
public sealed class WaitRealtime
{
    public WaitRealtime(float seconds) => Duration = seconds;
    public float Duration { get; internal set; }
    internal bool Pooled;
}

/// <summary>Resumes after the frame has been drawn, in the same frame.</summary>
public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame() { }
}

/// <summary>Resumes at the first frame whose check finds the condition true.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}
