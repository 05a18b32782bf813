/*
 * Checks the points that RadialFill.Build writes into a caller's span for a partly filled
 * rectangle or ellipse. The tests share one rectangle, wider than it is high, so that a mix-up of
 * the axes shows. They compare the points with the rectangle's edges, the first and last with the
 * expected directions, and the area of the fan around the centre with the expected share.
 */
using System.Numerics;
using Springbeat.Desktop.UI;
using Springbeat.Engine;

namespace Springbeat.Desktop.Tests.UI;

public class RadialFillTests
{
    private static readonly UiRect Rect = new(100f, 200f, 300f, 160f);

    /// <summary>Area of the fan centre → points (shoelace).</summary>
    private static float FanArea(ReadOnlySpan<Vector2> pts, Vector2 c)
    {
        // Each neighbouring pair adds twice the signed area of its triangle with c. The sign
        // follows the sweep direction, so the absolute value at the end serves both; fewer than
        // two points give 0.
        float a = 0f;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var p = pts[i] - c;
            var q = pts[i + 1] - c;
            a += p.X * q.Y - p.Y * q.X;
        }
        return MathF.Abs(a) / 2f;
    }

    [Theory]
    [InlineData(0, true, 0.4f)]
    [InlineData(2, true, 0.4f)]
    [InlineData(1, false, 0.75f)]
    [InlineData(3, true, 0.1f)]
    [InlineData(2, false, 1f)]
    public void The_slice_sweeps_the_fill_amount_of_a_turn_along_the_edge(int origin, bool clockwise, float amount)
    {
        Span<Vector2> pts = stackalloc Vector2[RadialFill.MaxPoints];
        var c = Rect.center;
        // Rectangle: every point on the edge, and the last one in the direction of the swept angle.
        int n = RadialFill.Build(Rect, origin, clockwise, amount, ellipse: false, pts);
        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
            bool onEdge = MathF.Abs(p.X - Rect.xMin) < 1e-2f || MathF.Abs(p.X - Rect.xMax) < 1e-2f
                || MathF.Abs(p.Y - Rect.yMin) < 1e-2f || MathF.Abs(p.Y - Rect.yMax) < 1e-2f;
            Assert.True(onEdge, $"{p} is not on the edge");
        }
        // Degrees run clockwise from the top, and y grows downwards, hence (sin, -cos) below.
        // Origin 0 clockwise by 0.4 ends at 180 + 144 = 324 degrees, direction (-0.59, -0.81): up
        // and to the left.
        float start = origin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        float end = (start + (clockwise ? 1f : -1f) * 360f * amount) * MathUtil.Deg2Rad;
        var dir = Vector2.Normalize(pts[n - 1] - c);
        Assert.True(Vector2.Distance(dir, new Vector2(MathF.Sin(end), -MathF.Cos(end))) < 1e-3f, $"ends towards {dir}");
        // Only a full turn has a simple area to compare with: 300 × 160 = 48000.
        if (amount >= 1f) Assert.Equal(Rect.width * Rect.height, FanArea(pts[..n], c), 0);

        // Ellipse: the slice covers that share of the ellipse's area.
        n = RadialFill.Build(Rect, origin, clockwise, amount, ellipse: true, pts);
        float ellipseArea = MathF.PI * Rect.width * Rect.height / 4f;
        // Straight chords cut a little off the curve, so the lower bound allows 2 % while the
        // upper one leaves room only for rounding.
        Assert.InRange(FanArea(pts[..n], c), amount * ellipseArea * 0.98f, amount * ellipseArea * 1.001f);
    }

    [Theory]
    [InlineData(0, 250f, 360f)] // bottom middle
    [InlineData(1, 400f, 280f)] // right middle
    [InlineData(2, 250f, 200f)] // top middle
    [InlineData(3, 100f, 280f)] // left middle
    public void The_slice_starts_at_its_origin_side(int origin, float x, float y)
    {
        Span<Vector2> pts = stackalloc Vector2[RadialFill.MaxPoints];
        int n = RadialFill.Build(Rect, origin, true, 0.3f, ellipse: false, pts);
        Assert.True(n >= 2);
        Assert.True(Vector2.Distance(pts[0], new Vector2(x, y)) < 1e-3f, $"starts at {pts[0]}");
    }

    [Fact]
    public void Clockwise_on_screen_goes_from_the_top_to_the_right_and_nothing_shows_at_zero()
    {
        Span<Vector2> pts = stackalloc Vector2[RadialFill.MaxPoints];
        int n = RadialFill.Build(Rect, 2, true, 0.25f, ellipse: false, pts);
        Assert.True(Vector2.Distance(pts[n - 1], new Vector2(400f, 280f)) < 1e-3f, "a quarter clockwise from the top ends at the right");
        n = RadialFill.Build(Rect, 2, false, 0.25f, ellipse: false, pts);
        Assert.True(Vector2.Distance(pts[n - 1], new Vector2(100f, 280f)) < 1e-3f, "anticlockwise ends at the left");
        Assert.Equal(0, RadialFill.Build(Rect, 2, true, 0f, ellipse: true, pts));
    }
}
