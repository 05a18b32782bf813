using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Desktop.UI;

/// <summary>
/// The outline of a pie-slice fill of a rectangle (or of the ellipse inside it): points on the
/// edge, in sweep order, to be joined to the centre as a triangle fan. The slice starts at the
/// origin side (0 bottom, 1 right, 2 top, 3 left) and sweeps clockwise on screen, or anticlockwise.
/// </summary>
public static class RadialFill
{
    public const int MaxPoints = 72;

    private const float EllipseStepDegrees = 6f;

    /// <summary>Writes the edge points into <paramref name="points"/> (at least <see cref="MaxPoints"/> long) and returns how many.</summary>
    public static int Build(UiRect rect, int origin, bool clockwise, float amount, bool ellipse, Span<Vector2> points)
    {
        amount = MathUtil.Clamp01(amount);
        if (amount <= 0f || rect.width <= 0f || rect.height <= 0f) return 0;
        float start = origin switch { 0 => 180f, 1 => 90f, 2 => 0f, 3 => 270f, _ => 180f };
        float sign = clockwise ? 1f : -1f;
        float total = 360f * amount;
        var c = rect.center;
        float hw = rect.width * 0.5f, hh = rect.height * 0.5f;
        int n = 0;

        if (ellipse)
        {
            int steps = Math.Max(1, (int)MathF.Ceiling(total / EllipseStepDegrees));
            for (int i = 0; i <= steps; i++)
            {
                float theta = (start + sign * total * i / steps) * MathUtil.Deg2Rad;
                points[n++] = new Vector2(c.X + MathF.Sin(theta) * hw, c.Y - MathF.Cos(theta) * hh);
            }
            return n;
        }

        points[n++] = OnRect(c, hw, hh, start);
        // The corners inside the sweep, in sweep order, keep the edges straight.
        float tr = MathF.Atan2(hw, hh) * MathUtil.Rad2Deg;
        Span<float> corners = stackalloc float[] { tr, 180f - tr, 180f + tr, 360f - tr };
        Span<float> rel = stackalloc float[4];
        int k = 0;
        for (int i = 0; i < 4; i++)
        {
            float d = sign > 0f ? corners[i] - start : start - corners[i];
            d = ((d % 360f) + 360f) % 360f;
            if (d > 1e-3f && d < total - 1e-3f) rel[k++] = d;
        }
        rel[..k].Sort();
        for (int i = 0; i < k; i++) points[n++] = OnRect(c, hw, hh, start + sign * rel[i]);
        points[n++] = OnRect(c, hw, hh, start + sign * total);
        return n;
    }

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> (clockwise from up) meets the rectangle's edge.</summary>
    private static Vector2 OnRect(Vector2 c, float hw, float hh, float degrees)
    {
        float theta = degrees * MathUtil.Deg2Rad;
        float dx = MathF.Sin(theta), dy = -MathF.Cos(theta);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.PositiveInfinity;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}
