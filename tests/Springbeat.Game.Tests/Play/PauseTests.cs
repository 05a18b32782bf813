/*
 * Checks that a pause freezes the song, the rig and the time scale together, and that leaving it
 * brings them back in step. Running supplies a run already under way, with a driver playing it,
 * while the Pause property looks up the controller in the current world. The tests enter the pause
 * by key, by lost focus, by a direct call and through the driver's own schedule. They leave it
 * through the countdown or by a button that loads a scene.
 */
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;

namespace Springbeat.Game.Tests.Play;

public class PauseTests
{
    /// <summary>
    /// Returns once the run and its music have both started and 40 more frames have passed; the
    /// caller disposes the harness.
    /// </summary>
    private static PlayHarness Running(out AutoplayDriver driver)
    {
        var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0.5f, -0.5f, 0.8f, 0f, -0.8f, 0.4f, 0f, 0.2f, -0.2f }, gapSeconds: 0.5f));
        driver = new AutoplayDriver(h.Input);
        Assert.True(h.Host.RunUntil(() => h.Game.IsRunning && AudioManager.Instance.MusicSource!.isPlaying, 60 * 5));
        h.Host.RunFrames(40);
        return h;
    }

    private static PauseController Pause => GameManager.Instance.gameObject.World.FindObjectOfType<PauseController>()!;

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    [InlineData(Key.Space)]
    public void A_key_pauses_the_music_clock_and_rig_and_resume_counts_down_and_keeps_the_beat(Key key)
    {
        using var h = Running(out _);
        var audio = AudioManager.Instance;
        var music = audio.MusicSource!;
        var rig = h.Game.movementCtrl!.transform;
        // The tap is set for the next frame, so the two frames run below include it.
        h.Input.TapKeyAt(h.Host.World.Time.frameCount + 1, key);
        h.Host.RunFrames(2);
        var pause = Pause;
        Assert.True(pause.IsPaused);
        Assert.True(pause.PausePanel!.activeSelf);
        Assert.False(music.isPlaying);
        float z = rig.position.Z;
        double song = music.timeAsDouble;
        h.Host.RunSeconds(2);
        // Exact equality: two seconds of host time must not move the rig at all.
        Assert.Equal(z, rig.position.Z);
        Assert.Equal(song, music.timeAsDouble, 6);
        Assert.Equal(0f, h.Host.World.Time.timeScale);

        h.Input.TapKeyAt(h.Host.World.Time.frameCount + 1, Key.Space);
        h.Host.RunFrames(2);
        Assert.True(pause.IsCountingDown && pause.CountdownPanel!.activeSelf);
        h.Host.RunSeconds(2.5);
        // IsPaused stays true while the count runs, so it tells when play goes on and not when
        // resume was asked.
        Assert.True(pause.IsPaused, "the count is three seconds");
        Assert.Equal(z, rig.position.Z);
        Assert.True(h.Host.RunUntil(() => !pause.IsPaused, 60));
        Assert.True(music.isPlaying);
        Assert.Equal(1f, h.Host.World.Time.timeScale);

        // On from where it stood, in step with the music, to the win, every landing accepted.
        int landings = 0;
        // Subscribed after the resume, so only landings made after the pause are counted.
        h.Player.LandingJudged += _ => landings++;
        Assert.True(h.Host.RunUntil(() =>
        {
            // Map's default speed is 10, so Z / 10 is the rig's place in seconds. It may differ
            // from the music by one frame, and is compared only while both run.
            if (h.Game.IsRunning && music.isPlaying)
                Assert.InRange(rig.position.Z / 10.0 - music.timeAsDouble, -1.0 / 60, 1.0 / 60);
            return h.Ui.ShowingResult;
        }, 60 * 20));
        Assert.True(landings > 0);
        Assert.Equal(1f, h.Ui.fillPercent);
        Assert.Equal(0, audio.Clock.Jumps);
    }

    [Fact]
    public void The_start_panel_takes_no_pause_and_losing_focus_pauses_a_run_unless_told_not_to()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0f, 0f, 0f, 0f }, gapSeconds: 0.5f));
        h.Host.RunFrames(30);
        Assert.True(h.Ui.ShowingStartPanel);
        h.Input.TapKeyAt(h.Host.World.Time.frameCount + 1, Key.Escape);
        h.Host.RunFrames(2);
        Assert.False(Pause.IsPaused);

        // Attached only now, because the check above needs the start panel still open.
        _ = new AutoplayDriver(h.Input);
        Assert.True(h.Host.RunUntil(() => h.Game.IsRunning, 60 * 5));
        h.Host.RunFrames(10);
        h.Host.World.HasFocus = false;
        h.Host.RunFrames(1);
        Assert.True(Pause.IsPaused);

        Pause.Resume();
        h.Host.World.HasFocus = true;
        // Four seconds leave room for the three-second count. The pause must be over before focus
        // is lost again, or the last check would see the old one.
        Assert.True(h.Host.RunUntil(() => !Pause.IsPaused, 60 * 4));
        h.Context.Play.PauseOnFocusLoss = false;
        h.Host.World.HasFocus = false;
        h.Host.RunFrames(1);
        Assert.False(Pause.IsPaused);
    }

    [Theory]
    [InlineData("BtnRestart", GameScenes.Play)]
    [InlineData("BtnSongs", GameScenes.SongList)]
    public void The_panel_restarts_the_song_or_goes_to_the_songs(string button, int scene)
    {
        using var h = Running(out _);
        var before = h.Game;
        Pause.Pause();
        h.Host.RunFrames(1);
        Pause.PausePanel!.transform.Find("Card")!.Find(button)!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        // A restart ends in the same scene index it began in, so the index alone proves nothing
        // there; a different GameManager shows that the scene was loaded again.
        Assert.True(h.Host.RunUntil(() => h.Host.World.Scenes.ActiveSceneIndex == scene && (scene != GameScenes.Play || GameManager.InstanceOrNull is { } g && g != before), 60 * 10));
        Assert.Equal(1f, h.Host.World.Time.timeScale);
    }

    [Fact]
    public void The_autoplay_driver_pauses_with_escape_and_resumes_with_space_as_asked()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0.5f, -0.5f, 0.8f, 0f, -0.8f }, gapSeconds: 0.5f));
        var driver = new AutoplayDriver(h.Input) { PauseAt = 1.7, PauseSeconds = 1.0 };
        Assert.True(h.Host.RunUntil(() => Pause.IsPaused, 60 * 5));
        // The pause may be seen up to two frames after the time asked: 1.7 to about 1.733 s.
        Assert.InRange(AudioManager.Instance.Clock.Time, 1.7, 1.7 + 2.0 / 60);
        Assert.True(h.Host.RunUntil(() => Pause.IsCountingDown, 60 * 2));
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingResult, 60 * 20));
        Assert.Equal(1f, h.Ui.fillPercent);
    }
}
