using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;

namespace Springbeat.Game.Tests.Play;

/// <summary>The jump from one platform to the next, watched in a run: its kind, its height, the flip and its length (the arc ending on the landing's frame).</summary>
public class JumpTests
{
    [Theory]
    // speed, gap: special, peak height, the flip side toggles, flight time
    [InlineData(10f, 2f, false, 1.5f, true, 0.2f)]     // a short hop still rises 1.5
    [InlineData(10f, 3f, false, 2f, true, 0.3f)]       // 3 / 1.5
    [InlineData(10f, 4.4f, false, 2.933f, true, 0.44f)] // 0.8 / 0.44 > 1.8: the side flips
    [InlineData(10f, 4.5f, false, 3f, false, 0.45f)]   // 0.8 / 0.45 < 1.8: it does not
    [InlineData(10f, 20f, false, 3f, false, 2f)]       // long, but not more than two seconds
    [InlineData(10f, 24f, true, 12f, false, 2.4f)]     // special: half the distance
    [InlineData(10f, 80f, true, 35f, false, 8f)]       // at most 35
    [InlineData(4f, 9.5f, false, 3f, false, 2.375f)]   // below 10
    [InlineData(4f, 10f, true, 5f, false, 2.5f)]       // 10 ≥ 10 and 10 > 8
    public void A_jump_takes_its_kind_height_flip_and_length_from_its_distance_and_the_speed(float speed, float gap, bool special, float height, bool toggles, float flight)
    {
        // Platform 1 is where the measured jump starts; the jump onto platform 2 is the one measured.
        float z1 = 10f + 5f;
        using var h = new PlayHarness(SpawningTests.MapAt(speed, 10f, z1, z1 + gap, z1 + gap + 5f));
        new AutoplayDriver(h.Input);
        var p = h.Player;
        var camera = Camera.main!.transform;
        bool? leftAtStart = null, leftAtEnd = null;
        float peak = float.NegativeInfinity, startY = 0f, flown = 0f, flip = 0f;
        bool sawSpecial = false, sawSpecialView = false, sawNormalView = false;
        int landed = -1, falling = 0;
        float lastY = float.NaN;
        p.LandingJudged += _ =>
        {
            landed = int.Parse(p.NextPlatformGO!.name, System.Globalization.CultureInfo.InvariantCulture);
            if (landed == 1)
            {
                leftAtStart = p.AniPlayer!.GetBool("IsLeft");
                startY = p.playerBody.localPosition.Y;
            }
            if (landed == 2)
            {
                leftAtEnd = p.AniPlayer!.GetBool("IsLeft");
                flown = p.CurrentFlightTime;
                flip = p.AniPlayer!.GetFloat("SpeedFlip");
            }
        };
        Assert.True(h.Host.RunUntil(() =>
        {
            if (landed == 1)
            {
                peak = MathF.Max(peak, p.playerBody.localPosition.Y);
                float y = p.playerBody.localPosition.Y;
                falling = y < lastY - 1e-5f ? falling + 1 : 0;
                lastY = y;
                sawSpecial |= !p.IsNormalJump && p.EffectSpecialJump!.activeSelf;
                if (camera.parent == p.cameraMNG!.PlayerTarget) sawSpecialView = true;
                else if (camera.parent == h.Game.movementCtrl!.transform) sawNormalView = true;
            }
            return landed >= 2;
        }, 60 * 30));

        Assert.Equal(special, sawSpecial);
        Assert.Equal(special, sawSpecialView);
        Assert.Equal(!special, sawNormalView);
        // The arc goes from where the ball is to the pad (0.3 below its rest) and rises the height above the two.
        Assert.InRange(peak, MathF.Min(startY, -0.3f) + height * 0.985f - 0.01f, MathF.Max(startY, -0.3f) + height + 0.01f);
        Assert.Equal(toggles, leftAtStart != leftAtEnd);
        Assert.Equal(flight, flown, 3);
        // The arc itself lasts the flight: from its top the ball comes down on every frame until the landing's.
        Assert.InRange(falling, flight * 60f * 0.4f - 2f, flight * 60f);
        Assert.Equal(0.8f / flight, flip, 3);
    }

    [Theory]
    [InlineData(-1f, -0.3f)] // resting on a pad
    [InlineData(1f, -0.3f)]
    [InlineData(-1f, 1.5f)]
    [InlineData(1f, 3f)]     // at the top of the highest normal jump
    public void The_ball_stays_whole_in_view_at_either_end_of_the_steering(float side, float height)
    {
        using var h = new PlayHarness(PlayHarness.Map(new float[3]));
        h.Host.RunFrames(2);
        var p = h.Player;
        p.playerMove.localPosition = new Vector3(side * p.MaxXMovement, 0f, 0f);
        p.playerBody.localPosition = new Vector3(0f, height, 0f);
        var cam = Camera.main!;
        var ball = p.playerBody.position;
        float r = PlayTemplates.BallRadius;
        foreach (var edge in new[] { ball + new Vector3(side * r, 0f, 0f), ball + new Vector3(0f, r, 0f), ball - new Vector3(0f, r, 0f) })
        {
            var v = cam.WorldToViewportPoint(edge);
            Assert.InRange(v.X, 0.02f, 0.98f);
            Assert.InRange(v.Y, 0.02f, 0.98f);
            Assert.True(v.Z > 0f);
        }
    }
}
