namespace Springbeat.Engine;

/// <summary>
/// A handle to a running tween. The tween itself is pooled: once it has finished or been killed
/// the handle reads as inactive and does nothing, even after the tween object has been reused.
/// The default handle is inactive.
/// </summary>
public readonly struct Tween
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    /// <summary>Running or waiting for its first frame.</summary>
    public bool IsActive => Core != null && Core.Version == Version && Core.Alive;

    private TweenCore? Live => IsActive ? Core : null;

    /// <summary>Eases the progress with a named shape (the default is linear).</summary>
    public Tween Ease(Ease ease)
    {
        var c = Live;
        if (c != null)
        {
            c.Ease = ease;
            c.Curve = null;
        }
        return this;
    }

    /// <summary>Eases the progress with a curve that maps normalised time 0..1 to progress.</summary>
    public Tween Ease(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var c = Live;
        if (c != null) c.Curve = curve;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action? action)
    {
        var c = Live;
        if (c != null) c.Completed = action;
        return this;
    }

    /// <summary>Runs on real time instead of game time (ignores the time scale and pauses).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        var c = Live;
        if (c != null) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>
    /// Runs the tween on a song clock: at each frame it stands where the clock's time since
    /// <paramref name="start"/> says (a jump arc that must land on a beat, whatever the frames do).
    /// </summary>
    public Tween SetClock(MusicClock clock, double start)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var c = Live;
        if (c != null)
        {
            c.Clock = clock;
            c.ClockStart = start;
        }
        return this;
    }

    /// <summary>
    /// Ties the tween to <paramref name="owner"/>: it is dropped, without completing, once that
    /// object is destroyed (a value tween whose setter writes into a scene's interface).
    /// </summary>
    public Tween SetLink(GameObject? owner)
    {
        var c = Live;
        if (c != null) c.Link = owner;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>Length in seconds (0 for an inactive handle).</summary>
    public float Duration => Live == null ? 0f : (float)Core!.Duration;
}
