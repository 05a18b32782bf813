namespace Springbeat.Engine;

/// <summary>Tweens that are not tied to a transform method: plain values, sequences, and killing by target.</summary>
public static class Tweens
{
    /// <summary>Tweens a value from <paramref name="from"/> to <paramref name="to"/>, handing each step to <paramref name="setter"/> (cache the delegate).</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var world = World.Current;
        var c = world.Tweens.Rent(TweenCore.Kind.Float, duration, world.Time.frameCount);
        c.From.X = from;
        c.To.X = to;
        c.Setter = setter;
        return new Tween(c);
    }

    /// <summary>An empty sequence; fill it in the same frame.</summary>
    public static Sequence Sequence()
    {
        var world = World.Current;
        return new Sequence(world.Tweens.Rent(TweenCore.Kind.Sequence, 0, world.Time.frameCount));
    }

    /// <summary>
    /// Stops every tween of <paramref name="target"/> and every sequence holding one. Completions
    /// run only with <paramref name="complete"/> (after the values jump to their ends). Returns
    /// how many tweens and sequences were stopped.
    /// </summary>
    public static int Kill(Transform target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.gameObject.World.Tweens.Kill(target, complete);
    }
}
