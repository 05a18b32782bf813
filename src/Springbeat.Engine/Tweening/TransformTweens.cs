using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// Tweens of a transform's position, rotation and scale. Each takes its start value when it
/// starts (its first frame), so chained tweens start where the previous one left the object.
/// </summary>
public static class TransformTweens
{
    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration)
        => Make(t, TweenCore.Kind.LocalMove, end, duration);

    public static Tween TweenLocalMoveX(this Transform t, float x, float duration)
        => Make(t, TweenCore.Kind.LocalMoveX, new Vector3(x, 0f, 0f), duration);

    public static Tween TweenLocalMoveY(this Transform t, float y, float duration)
        => Make(t, TweenCore.Kind.LocalMoveY, new Vector3(0f, y, 0f), duration);

    /// <summary>Tweens the world x only; y and z stay free for whatever else moves the object.</summary>
    public static Tween TweenMoveX(this Transform t, float worldX, float duration)
        => Make(t, TweenCore.Kind.MoveX, new Vector3(worldX, 0f, 0f), duration);

    public static Tween TweenMove(this Transform t, Vector3 world, float duration)
        => Make(t, TweenCore.Kind.Move, world, duration);

    /// <summary>
    /// Moves in a straight line to <paramref name="end"/> (by the eased progress) with
    /// <paramref name="jumps"/> arcs of <paramref name="height"/> added on y, one per equal slice
    /// of the progress; it lands exactly on <paramref name="end"/>.
    /// </summary>
    public static Tween TweenLocalJump(this Transform t, Vector3 end, float height, int jumps, float duration)
    {
        var tween = Make(t, TweenCore.Kind.LocalJump, end, duration);
        var c = tween.Core!;
        c.Height = height;
        c.Jumps = jumps < 1 ? 1 : jumps;
        return tween;
    }

    /// <summary>Turns to the local Euler angles (degrees) the shortest way round.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration)
    {
        var tween = Make(t, TweenCore.Kind.LocalRotate, Vector3.Zero, duration);
        tween.Core!.ToRotation = MathUtil.Euler(euler);
        return tween;
    }

    public static Tween TweenScale(this Transform t, Vector3 scale, float duration)
        => Make(t, TweenCore.Kind.Scale, scale, duration);

    private static Tween Make(Transform t, TweenCore.Kind kind, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var world = t.gameObject.World;
        var c = world.Tweens.Rent(kind, duration, world.Time.frameCount);
        c.Target = t;
        c.To = end;
        return new Tween(c);
    }
}
