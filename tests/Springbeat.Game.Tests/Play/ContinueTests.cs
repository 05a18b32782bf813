using Springbeat.Game.Audio;
using Springbeat.Game.Play;

namespace Springbeat.Game.Tests.Play;

public class ContinueTests
{
    [Theory]
    [InlineData(0.4f, true)]   // the next beat comes within 0.45 s: the missed platform lines up with it
    [InlineData(0.5f, false)]  // otherwise only the ball moves, over the missed platform
    public void A_continue_puts_the_rig_on_the_missed_platform_and_the_music_at_its_beat(float gap, bool alignsWithNext)
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0f, 0f, 0f, 1.5f, -1.0f, 0f, 0f }, gapSeconds: gap, stars: true));
        var driver = new AutoplayDriver(h.Input) { MissAt = 5 };
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingContinueOffer, 60 * 20));
        var missed = h.Player.NextPlatformGO!;
        var following = Springbeat.Game.Play.MapManager.Instance.listPlatform[h.Player.indexNextPlatform];
        Assert.Equal("5", missed.name);
        Assert.Equal("6", following.name);

        h.Game.ContinueGame(); // the offer's reward path ends here (tested with the ad network in RunTests)
        h.Host.RunFrames(3);
        var rig = h.Game.movementCtrl!.transform;
        Assert.Equal(missed.transform.position.Z, rig.position.Z, 4);
        // The song's clock stands on the missed beat; the music follows it once the run restarts.
        var audio = AudioManager.Instance;
        Assert.Equal(rig.position.Z / 10f, audio.Clock.Time, 3);
        float missedX = missed.transform.GetChild(0).localPosition.X;
        Assert.Equal(alignsWithNext ? -1.0f : 1.5f, missedX, 3);
        Assert.Equal(missedX, h.Player.playerMove.localPosition.X, 3);
        var star = following.GetComponent<Platform>()!.listStar[0];
        if (alignsWithNext) Assert.Equal(following.transform.GetChild(0).position.X, star.transform.position.X, 3);
        Assert.Equal(System.Numerics.Vector3.Zero, h.Player.JumpPosition);
        Assert.True(h.Ui.ShowingStartPanel);

        // The restarted run aims at the platform after the missed one, and the music starts where
        // the clock will be when it is heard: the rig does not jump when the clock takes it up.
        driver.MissAt = -1;
        Assert.True(h.Host.RunUntil(() => audio.MusicSource!.isPlaying, 60 * 10));
        h.Host.RunFrames(2);
        Assert.InRange(audio.MusicSource!.timeAsDouble - audio.Clock.Time, -0.02, 0.02);
        Assert.InRange(audio.MusicSource!.timeAsDouble, missed.transform.position.Z / 10f, missed.transform.position.Z / 10f + 0.5);
        Assert.Equal(0, audio.Clock.Jumps);
        Assert.True(h.RunToResult(60 * 30));
        Assert.Equal(1f, h.Ui.fillPercent);
    }
}
