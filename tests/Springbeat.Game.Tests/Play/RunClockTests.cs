using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Play;

namespace Springbeat.Game.Tests.Play;

/// <summary>The run on the song's clock, headless (silent sound: what the voice says is what is heard).</summary>
public class RunClockTests
{
    [Fact]
    public void The_rig_leads_in_to_song_zero_and_then_stands_on_the_song_landing_on_each_beat()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0.4f, -0.6f, 0.9f, 0f, -1.2f, 0.3f, 0f }, gapSeconds: 0.45f));
        var audio = AudioManager.Instance;
        var music = audio.MusicSource!;
        var rig = h.Game.movementCtrl!.transform;
        h.Host.RunFrames(2);
        // Waiting for the tap: the ball stands as far before z = 0 as the music's start takes to be heard.
        Assert.Equal(-(float)(audio.LeadIn * 10.0), rig.position.Z, 3);
        Assert.Equal(rig.position.Z, h.Player.transform.position.Z, 3);
        Assert.True(audio.LeadIn >= audio.MusicDelay);

        var driver = new AutoplayDriver(h.Input);
        var landings = new List<(double Beat, double Before, double After, float Height)>();
        h.Player.LandingJudged += _ =>
        {
            var clock = audio.Clock;
            landings.Add((h.Player.NextPlatformGO!.transform.position.Z / 10.0, clock.PreviousTime, clock.Time, h.Player.playerBody.localPosition.Y));
        };
        bool heardStart = false;
        float last = float.NegativeInfinity;
        Assert.True(h.Host.RunUntil(() =>
        {
            if (h.Game.IsRunning)
            {
                float z = rig.position.Z;
                Assert.True(z >= last, "the rig moved back during the run");
                last = z;
                if (music.isPlaying)
                {
                    // From the first frame the music sounds, the rig stands where the song is.
                    if (!heardStart)
                    {
                        heardStart = true;
                        Assert.InRange(music.timeAsDouble, 0.0, 1.0 / 60 + 1e-6);
                    }
                    Assert.InRange(z / 10.0 - music.timeAsDouble, -1.0 / 60, 1.0 / 60);
                }
            }
            return h.Ui.ShowingResult;
        }, 60 * 30));
        Assert.True(heardStart);
        Assert.Equal(8, landings.Count);
        foreach (var (beat, before, after, height) in landings)
        {
            // Judged in the frame whose clock crosses the beat, with the ball down on the pad.
            Assert.InRange(beat, before - 1e-5, after + 1e-5);
            Assert.InRange(height, -0.35f, 0.35f);
        }
        Assert.Equal(0, audio.Clock.Jumps);
    }

    [Fact]
    public void Each_jump_lasts_from_its_beat_to_the_next_whatever_the_frames_do()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0f, 0f, 0f }, gapSeconds: 0.5f));
        _ = new AutoplayDriver(h.Input);
        var flights = new List<float>();
        h.Player.LandingJudged += _ => flights.Add(h.Player.CurrentFlightTime);
        Assert.True(h.Host.RunUntil(() => flights.Count >= 4, 60 * 10));
        // The first jump leads in from before z = 0 (1 s to the first beat, plus the lead-in); each
        // after it lasts from the beat landed on, not from the frame that judged it.
        Assert.Equal(1.0 + AudioManager.Instance.LeadIn, flights[0], 3);
        foreach (var f in flights.Skip(1)) Assert.Equal(0.5f, f, 4);
    }

    [Fact]
    public void The_start_panel_waits_until_a_play_would_start_at_once()
    {
        SlowBackend? slow = null;
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0f }), beforeLoad: host =>
        {
            slow = new SlowBackend(host.World.Time, 40);
            host.World.Audio.Backend = slow;
        });
        h.Host.RunFrames(30);
        Assert.False(h.Ui.ShowingStartPanel, "the start panel showed before the song's sound was made");
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingStartPanel, 30));
        Assert.True(AudioManager.Instance.MusicSource!.isReady);
    }
}
