/*
 * Follows stored settings to the places where a player notices them: mixer volumes, the run's
 * clock, the colour change, the camera, the window and the frame rate label. Most tests start from
 * Running, which stores values before the game is built and returns once the run and its music are
 * going. They then read the live objects, change a setting through the player settings or the
 * settings screen, and read again. Where a movement or flash matters, its peak is gathered inside
 * the condition that RunUntil evaluates.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Audio;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.Settings;
using Springbeat.Game.Tests.Play;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Settings;

public class SettingsInEffectTests
{
    /// <summary>
    /// The prepare action goes to the harness constructor, so its values are in the store when the
    /// game first reads them. The driver is attached to the input and not kept; it starts the run
    /// by itself, within 60 * 5 = 300 frames. The caller owns the harness and disposes it.
    /// </summary>
    private static PlayHarness Running(Func<SaveMapData> map, Action<SettingsStore>? prepare = null)
    {
        var h = new PlayHarness(map(), prepare: prepare);
        new AutoplayDriver(h.Input);
        Assert.True(h.Host.RunUntil(() => h.Game.IsRunning && AudioManager.Instance.MusicSource!.isPlaying, 60 * 5));
        return h;
    }

    private static SaveMapData Straight() => PlayHarness.Map(new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f });

    [Fact]
    public void The_levels_and_mute_are_on_the_mixer_the_song_and_the_sounds_go_through_and_a_change_is_heard_at_once()
    {
        using var h = Running(Straight, s =>
        {
            s.SetInt(PlayerSettings.KeyMusicVolume, 40);
            s.SetInt(PlayerSettings.KeyEffectsVolume, 70);
        });
        var world = h.Host.World;
        var music = AudioManager.Instance.MusicSource!;
        var effects = new List<AudioSource>();
        EffectsPlayer.Instance.gameObject.GetComponents(effects);
        Assert.NotEmpty(effects);
        Assert.Equal(0.4f, SoundLevels.Music(world).volume, 4);
        // Dividing by the source's own volume leaves the share added by the mixer: a stored 40
        // must come out as 0.4 however loud the source itself is.
        Assert.Equal(0.4f, music.outputVolume / music.volume, 4);
        Assert.All(effects, e => Assert.Equal(0.7f, e.outputVolume / e.volume, 4));

        var settings = h.Context.PlayerSettings;
        settings.MusicVolume = 90;
        // No frame runs between the set and this check, so the new level has to arrive within the
        // setter's own call.
        Assert.Equal(0.9f, music.outputVolume / music.volume, 4);
        settings.MuteAll = true;
        Assert.Equal(0f, music.outputVolume);
        Assert.All(effects, e => Assert.Equal(0f, e.outputVolume));
        // Unmuting has to bring back the 90 set before, so muting must not overwrite the stored
        // volume.
        settings.MuteAll = false;
        // A song at another speed goes through the pitch group, and still at the music level.
        AudioManager.Instance.ChangeSpeed(1.5f);
        Assert.Equal(0.9f, music.outputVolume / music.volume, 4);
        AudioManager.Instance.ChangeSpeed(1f);
        Assert.Equal(0.9f, music.outputVolume / music.volume, 4);
    }

    [Fact]
    public void The_offsets_reach_the_run_s_clock_at_its_start_and_when_changed_over_the_paused_run()
    {
        using var h = Running(Straight, s =>
        {
            s.SetInt(TimingSettings.KeyAudioOffset, 40);
            s.SetInt(TimingSettings.KeyPictureOffset, -20);
        });
        var clock = AudioManager.Instance.Clock;
        // The settings are in milliseconds and the clock in seconds: 40 becomes 0.040 and -20
        // becomes -0.020.
        Assert.Equal((0.040, -0.020), (clock.AudioOffset, clock.PictureOffset));
        var pause = h.Host.World.FindObjectOfType<PauseController>()!;
        pause.Pause();
        pause.OpenSettings();
        h.Host.RunFrames(1);
        pause.Settings!.NudgeAudioOffset(SettingsScreen.OffsetStep);
        pause.Settings.NudgePictureOffset(-SettingsScreen.OffsetStep);
        // One step is 5 ms, so 40 + 5 gives 0.045 and -20 - 5 gives -0.025. No frame runs after
        // the nudges, so the clock is updated while the run stays paused.
        Assert.Equal(0.045, clock.AudioOffset, 6);
        Assert.Equal(-0.025, clock.PictureOffset, 6);
        Assert.Equal("+45 ms", pause.Settings.AudioOffsetFigure!.text);
    }

    private static SaveMapData WithColourChange()
    {
        var map = PlayHarness.Map(new[] { 0f, 0f, 0f, 0f, 0f, 0f });
        map.ListPlatform[2].isPlatChangeColor = true;
        return map;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_colour_washes_the_screen_and_turns_the_ball_at_once_unless_flashes_are_reduced(bool reduced)
    {
        using var h = Running(WithColourChange, s => s.SetInt(PlayerSettings.KeyFlashReduction, reduced ? 1 : 0));
        var flash = h.Ui.screenFlash!;
        var before = h.Player.BallColor;
        float strongest = 0f;
        // The condition doubles as a probe: it notes the strongest flash while the run goes on,
        // and ends once the next platform's index is past 3, beyond the colour change at index 2.
        Assert.True(h.Host.RunUntil(() =>
        {
            strongest = MathF.Max(strongest, flash.Alpha);
            return h.Player.indexNextPlatform > 3;
        }, 60 * 10));
        var platform = h.Host.World.FindObjectOfType<MapManager>()!.listPlatformChangeColor[0];
        var target = platform.MainColor;
        // If the ball had started in the target colour, the checks below would pass without any
        // change.
        Assert.NotEqual(before, target);
        if (!reduced)
        {
            Assert.InRange(strongest, 0.2f, ScreenFlash.Strength);
            Assert.Equal(target, h.Player.BallColor);
        }
        else
        {
            // Exactly zero, so the flash did not show even faintly; the ball then gets up to 60
            // more frames to reach the colour.
            Assert.Equal(0f, strongest);
            Assert.True(h.Host.RunUntil(() => h.Player.BallColor == target, 60), "the soft change never arrived");
        }
    }

    [Fact]
    public void With_flash_reduction_the_colour_takes_its_time()
    {
        using var h = Running(WithColourChange, s => s.SetInt(PlayerSettings.KeyFlashReduction, 1));
        var before = h.Player.BallColor;
        Assert.True(h.Host.RunUntil(() => h.Player.BallColor != before, 60 * 10));
        // Taken as soon as the colour starts to move. Six frames later it must differ from both
        // this and the target, which rules out a jump and a standstill.
        var first = h.Player.BallColor;
        h.Host.RunFrames(6); // a tenth of a second of the change
        var target = h.Host.World.FindObjectOfType<MapManager>()!.listPlatformChangeColor[0].MainColor;
        Assert.NotEqual(target, h.Player.BallColor);
        Assert.NotEqual(first, h.Player.BallColor);
        // The limit is the length of the soft change in frames, with two to spare.
        Assert.True(h.Host.RunUntil(() => h.Player.BallColor == target, (int)(PlayerController.SoftColorSeconds * 60) + 2));
    }

    [Fact]
    public void A_calm_camera_moves_less_in_a_high_jump()
    {
        float Travel(bool calm)
        {
            var map = PlayHarness.Map(new[] { 0f, 0f });
            var last = map.ListPlatform[^1];
            // Sets the last platform 60 units beyond the one before it, which makes the final jump
            // a long, high one.
            map.ListPlatform.Add(new PlatformSaveData { ID = 2, Position = last.Position + new Vector3(0f, 0f, 60f), ChildPosition = { Vector3.Zero } });
            using var h = Running(() => map, s => s.SetInt(PlayerSettings.KeyReducedCameraMotion, calm ? 1 : 0));
            var cam = Camera.main!.transform;
            var rig = h.Game.movementCtrl!.transform;
            float most = 0f;
            Assert.True(h.Host.RunUntil(() =>
            {
                // Subtracting the rig's position takes out the forward run, so what remains is how
                // far the camera strays from its offset of (0, 5.2, -8.5).
                most = MathF.Max(most, Vector3.Distance(cam.position - rig.position, new Vector3(0f, 5.2f, -8.5f)));
                return h.Ui.ShowingResult;
            }, 60 * 20));
            return most;
        }
        float usual = Travel(false), calm = Travel(true);
        // Guards the comparison below, which would mean little if the usual camera hardly moved.
        // With a usual travel of 6, the calm one must stay under 4.2.
        Assert.True(usual > 5f, $"the usual view moved only {usual}");
        Assert.True(calm < usual * 0.7f, $"the calm view moved {calm} against {usual}");
    }

    [Fact]
    public void Full_screen_is_the_window_s_wish_and_a_switch_at_the_window_is_kept_and_the_frame_rate_shows_when_asked()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f }), prepare: s => s.SetInt(PlayerSettings.KeyFullScreen, 1));
        h.Host.RunFrames(2);
        var window = h.Host.World.Window;
        Assert.True(window.FullScreen);
        window.FullScreen = false; // the player's F11
        Assert.False(h.Context.PlayerSettings.FullScreen);
        // The fallback of -1 tells a missing key from a stored 0, so the switch at the window must
        // really have been written.
        Assert.Equal(0, h.Store.GetInt(PlayerSettings.KeyFullScreen, -1));

        var label = h.Host.World.FindObjectOfType<FrameRateLabel>()!;
        var text = label.gameObject.GetComponentInChildren<Text>()!;
        h.Host.RunFrames(40);
        Assert.False(text.enabled);
        h.Context.PlayerSettings.ShowFrameRate = true;
        h.Host.RunFrames(40);
        Assert.True(text.enabled);
        // The host steps 1/60 s a frame, so the figure is fixed and does not depend on the speed
        // of the machine.
        Assert.Equal("60 FPS", text.text);
    }
}
