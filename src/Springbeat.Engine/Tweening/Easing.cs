/*
 * Turns a named easing shape and a normalised time into progress by closed formulas, holding no
 * state. TweenCore.Progress clamps the time to 0..1 before calling here, and only when the tween
 * has no curve, because nothing in this class clamps.
 */
namespace Springbeat.Engine;

/// <summary>Evaluates the named easing shapes.</summary>
public static class Easing
{
    // Overshoot of the "back" shapes: about 10% past the end.
    private const float Back = 1.70158f;
    /// <summary>
    /// Each half of InOutBack is scaled to half height, so the larger factor (about 2.595) keeps
    /// its overshoot near 10% rather than about 5%.
    /// </summary>
    private const float BackInOut = Back * 1.525f;

    /// <summary>Progress at normalised time <paramref name="t"/> (0..1); the back shapes leave 0..1 on the way.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // Both halves give 0.5 at t = 0.5, so the switch between them makes no jump.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f;
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1f + (Back + 1f) * Cube(t - 1f) + Back * Sq(t - 1f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (Sq(2f * t - 2f) * ((BackInOut + 1f) * (2f * t - 2f) + BackInOut) + 2f) / 2f;
            case Ease.OutBounce: return OutBounce(t);
            // An undefined enum value runs as linear instead of throwing.
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;

    private static float OutBounce(float t)
    {
        // n equals d squared, so the first parabola reaches exactly 1 at t = 1/d.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Re-centres t on the arc's lowest point; t = 0.5 gives 0.015625 + 0.75 = 0.765625.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
