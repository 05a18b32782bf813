/*
 * Measures, in frames of a headless run, how long an effect trails the event behind it. A row's
 * text selects a case of the switch, which hands FramesBetween two conditions: the host runs until
 * the first holds, then until the second. The autoplay driver plays through scripted input, while
 * a handler on LandingJudged stores the first landing in locals that the conditions read. The
 * result may differ from the row's number by one frame.
 */
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Play;

namespace Springbeat.Game.Tests.Play;

/// <summary>How many frames (1/60 s) pass in a run from an event to what follows it.</summary>
public class TimingTests
{
    /// <summary>Frames from the first frame <paramref name="cause"/> holds to the first one <paramref name="effect"/> holds.</summary>
    private static int FramesBetween(PlayHarness h, Func<bool> cause, Func<bool> effect, int limit = 60 * 30)
    {
        // The limit counts for either wait on its own: by default 60 * 30 = 1800 frames, or 30
        // seconds of play.
        Assert.True(h.Host.RunUntil(cause, limit), "the event never came");
        // Read between the two waits, so the frames before the event are left out: an event at
        // frame 200 with its effect at 320 gives 120.
        int from = h.Host.World.Time.frameCount;
        Assert.True(h.Host.RunUntil(effect, limit), "its effect never came");
        return h.Host.World.Time.frameCount - from;
    }

    [Theory]
    [InlineData("a fall, to the continue offer", 120)]
    [InlineData("the win, to the result", 120)]
    [InlineData("the tap, to the music", 6)]
    [InlineData("a landing, to its platform going back to the pool", 60)]
    [InlineData("a perfect landing, to the normal texture", 15)]
    [InlineData("a good landing, to the last frame of its texture", 60)]
    [InlineData("a landing, to its burst going off", 45)]
    [InlineData("a star taken, to its going back to the pool", 30)]
    [InlineData("the win, to twice the speed", 30)]
    [InlineData("the win, to five times the speed", 60)]
    [InlineData("the win, to ten times the speed", 90)]
    public void Frames_from_an_event_to_its_effect(string what, int frames)
    {
        using var h = new PlayHarness(PlayHarness.Map(new float[8], stars: true));
        var driver = new AutoplayDriver(h.Input);
        var p = h.Player;
        GameObject? landedOn = null;
        bool landedPerfect = false;
        // Subscribed before the host runs a frame here, so the first landing cannot slip by.
        p.LandingJudged += perfect =>
        {
            // Later landings are ignored; otherwise the platform under watch would change in the
            // middle of a measurement.
            if (landedOn != null) return;
            landedOn = p.NextPlatformGO;
            landedPerfect = perfect;
        };
        // Landed and PadTexture need landedOn to be set, so a condition that may run before the
        // landing tests it for null first and relies on && to stop there.
        Platform Landed() => landedOn!.GetComponent<Platform>()!;
        Texture? PadTexture() => Landed().listEnemy[0].meshRenderer!.material.texture;
        // Forward speed as a multiple of the game's own speed: 1 is the normal pace, 2 twice that.
        float Pace() => h.Game.movementCtrl!.GetComponent<Rigidbody>()!.velocity.Z / h.Game.GameSpeed;
        bool Won() => h.Game.movementCtrl!.Effect!.activeSelf;

        int measured;
        switch (what)
        {
            case "a fall, to the continue offer":
                driver.MissAt = 3;
                measured = FramesBetween(h, () => !p.isAlive, () => h.Ui.ShowingContinueOffer);
                break;
            case "the win, to the result":
                measured = FramesBetween(h, Won, () => h.Ui.ShowingResult);
                break;
            case "the tap, to the music":
                measured = FramesBetween(h, () => h.Game.IsRunning, () => AudioManager.Instance.MusicSource!.isPlaying);
                break;
            case "a landing, to its platform going back to the pool":
                measured = FramesBetween(h, () => landedOn != null, () => !landedOn!.activeSelf);
                break;
            case "a perfect landing, to the normal texture":
                measured = FramesBetween(h, () => landedOn != null && PadTexture() == Landed().PerfectTexture, () => PadTexture() == Landed().NormalTexture);
                Assert.True(landedPerfect);
                break;
            case "a good landing, to the last frame of its texture":
                driver.AimOffsets[0] = 0.8f;
                // The platform itself leaves after about 60 frames, as its own row says, so its
                // going inactive also counts as the end of the texture.
                measured = FramesBetween(h, () => landedOn != null, () => PadTexture() != Landed().TriggerTexture || !landedOn!.activeSelf);
                Assert.False(landedPerfect);
                break;
            case "a landing, to its burst going off":
                measured = FramesBetween(h, () => landedOn != null && Landed().particleSystemPerfect!.gameObject.activeSelf,
                    () => !Landed().particleSystemPerfect!.gameObject.activeSelf);
                break;
            case "a star taken, to its going back to the pool":
                GameObject? star = null;
                measured = FramesBetween(h, () =>
                {
                    // A taken star is one whose object is still active while its body is hidden.
                    // It is kept in the local so that the second condition watches the same
                    // object.
                    star = PoolObjectManager.Instance.listPoolObject.FirstOrDefault(o =>
                        o.GetComponent<Star>() is { } s && o.activeSelf && !s.bodyStar!.activeSelf);
                    return star != null;
                }, () => !star!.activeSelf);
                break;
            case "the win, to twice the speed":
                // Asking for pace 1 together with the win starts the count before the first
                // speed-up; the three speed rows share this start and so give 30, 60 and 90.
                measured = FramesBetween(h, () => Won() && Pace() == 1f, () => Pace() == 2f);
                break;
            case "the win, to five times the speed":
                measured = FramesBetween(h, () => Won() && Pace() == 1f, () => Pace() == 5f);
                break;
            // Serves the row for ten times the speed. A row whose text matches no case would land
            // here too, so row and case texts must agree exactly.
            default:
                measured = FramesBetween(h, () => Won() && Pace() == 1f, () => Pace() == 10f);
                break;
        }
        Assert.InRange(measured, frames - 1, frames + 1);
    }
}
