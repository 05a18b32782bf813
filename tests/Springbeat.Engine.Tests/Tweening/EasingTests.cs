/*
 * Pins down the numeric results of Easing.Evaluate and AnimationCurve.Evaluate, which tweens use
 * to turn elapsed time into progress. Eases are checked at both ends for each enum value and at
 * chosen inner points; curves are checked inside segments, outside the keys and in degenerate
 * forms. Most comparisons round to five decimals, as the results are floats.
 */
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reads the values from the enum, so a newly added ease is tested without touching this
        // list.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// InOutQuad at 0.75, for example, is 1 - (2 - 2*0.75)^2 / 2 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)] // overshoots the end on the way
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Eases_give_the_textbook_values(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// At time 0.5 the first segment, 0..2, is at s = 0.25: 0.140625*2*1 + 0.15625*4 +
    /// (-0.046875)*2*3 = 0.625. The tangents are scaled by the segment length, here 2.
    /// </summary>
    [Theory]
    // A curve with non-zero tangents; values worked by hand from the Hermite basis.
    [InlineData(-1f, 0f)] // before the first key: its value
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.625f)]
    [InlineData(1f, 1.5f)]
    [InlineData(2f, 4f)]
    [InlineData(2.5f, 3.5f)] // second segment
    [InlineData(3f, 3f)]
    [InlineData(9f, 3f)] // after the last key: its value
    public void Curve_is_cubic_hermite_between_keys_and_clamped_outside(float time, float expected)
    {
        // Keys given out of order: the curve sorts them.
        var curve = new AnimationCurve(
            new Keyframe(2f, 4f, 3f, -1f),
            new Keyframe(0f, 0f, 0f, 1f),
            new Keyframe(3f, 3f, -1f, 0f));
        // Segment 2..3 at s = 0.5: 0.5*4 + 0.125*1*(-1) + 0.5*3 + (-0.125)*1*(-1) = 3.5.
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Curve_helpers_make_a_line_and_a_flat_ended_s_curve()
    {
        // The slope is (5 - 1) / 2 = 2, so time 0.5 gives 1 + 2*0.5 = 2.
        var line = AnimationCurve.Linear(0f, 1f, 2f, 5f);
        Assert.Equal(2f, line.Evaluate(0.5f), 5);
        Assert.Equal(4f, line.Evaluate(1.5f), 5);

        var s = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.15625f, s.Evaluate(0.25f), 5); // 3s^2 - 2s^3
        Assert.Equal(0.5f, s.Evaluate(0.5f), 5);
        Assert.Equal(0.84375f, s.Evaluate(0.75f), 5);

        // A curve without keys evaluates to 0, and a single key gives its value even before its
        // own time.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(0f));
    }

    [Fact]
    public void An_infinite_tangent_holds_the_value_until_the_next_key()
    {
        // Put into the Hermite formula, an infinite tangent would give infinity or NaN, so such a
        // segment has to be treated as a step.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 2f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(2f, step.Evaluate(1f));
    }
}
