/*
 * Drives the settings screen as a player would, by mouse and by keys, from the song list and from
 * a paused run. Input goes through the harness to a control, the control changes the player's
 * settings and the store, and the tests read both back along with the captions on screen. Each
 * test builds its own FlowHarness, so no stored value passes from one to the next. A scene change
 * has to be waited for before its controller is looked up, and a controller found earlier belongs
 * to the scene that was left.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Calibration;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;
using Springbeat.Game.Settings;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Flow;

public class SettingsScreenTests
{
    /// <summary>
    /// Taps a key and lets the game answer it. The tap is set for the coming frame because the
    /// current one has already run: at frame 10 it is due at 11, and the two frames run here take
    /// in the tap and one frame after it.
    /// </summary>
    private static void Press(FlowHarness h, Key key)
    {
        h.Input.TapKeyAt(h.World.Time.frameCount + 1, key);
        h.Host.RunFrames(2);
    }

    /// <summary>
    /// Null while no control holds the focus, so callers that go on to read its name assert with !
    /// that one does.
    /// </summary>
    private static Selectable? Focused(FlowHarness h) => h.World.Interface.Focus.Current;

    /// <summary>
    /// Reads the first text found under a button of the confirm dialog. The dialog has to exist
    /// already, so AskReset comes first.
    /// </summary>
    private static string Caption(FlowHarness h, SettingsScreen screen, string button) =>
        h.Widget(screen.Confirm!, button).GetComponentInChildren<Text>()!.text;

    /// <summary>
    /// Takes the player's way in through the gear and waits for the scene before looking for the
    /// screen, which is not there while the song list is still up.
    /// </summary>
    private static SettingsScreen OpenFromSongs(FlowHarness h)
    {
        h.Start(GameScenes.SongList);
        h.Click(h.Widget(h.SongList, "BtnSettings"));
        h.WaitForScene(GameScenes.Settings, 5);
        return h.Find<SettingsScreen>()!;
    }

    [Fact]
    public void The_gear_opens_the_settings_whose_controls_store_at_once_and_back_returns_to_the_songs()
    {
        using var h = new FlowHarness();
        int clicks = 0;
        h.Start(GameScenes.SongList);
        // Added after the start and before the press, and sounds with other clip names add 0, so a
        // count of 1 means the gear clicked exactly once.
        EffectsPlayer.Instance.SoundStarted += s => clicks += s.clip!.Name == "click" ? 1 : 0;
        h.Click(h.Widget(h.SongList, "BtnSettings"));
        Assert.Equal(1, clicks);
        h.WaitForScene(GameScenes.Settings, 5);
        var screen = h.Find<SettingsScreen>()!;
        var settings = h.Context.PlayerSettings;

        h.Click(screen.MuteSwitch!);
        Assert.True(settings.MuteAll);
        // The fallback of 0 makes a value that was never written fail here, so this proves the
        // switch stored it without waiting for the screen to close.
        Assert.Equal(1, h.Store.GetInt(PlayerSettings.KeyMuteAll, 0));
        Assert.Equal(0f, h.World.Audio.Mixer.master.volume);

        // A press a quarter of the way along the music slider's track.
        var track = RectTransform.Of(h.Widget(screen.MusicSlider!, "HandleArea")).screenRect;
        // The volume follows the place pressed on the track: on a track 400 wide starting at x 100
        // the press falls at 200, a quarter along, which gives 25.
        h.Input.ClickAt(h.World.Time.frameCount + 1, new Vector2(track.x + track.width * 0.25f, track.center.Y));
        h.Host.RunFrames(2);
        Assert.Equal(25, settings.MusicVolume);
        Assert.Equal("25%", screen.MusicFigure!.text);
        // The stored percentage is divided by 100 for the sound level, so 25 has to arrive as
        // 0.25.
        Assert.Equal(0.25f, SoundLevels.Music(h.World).volume, 3);

        h.Click(h.Widget(screen, "BtnFitWindow"));
        Assert.True(h.World.Window.TakeSizeReset());

        h.Click(h.Widget(screen, "BtnBack"));
        h.WaitForScene(GameScenes.SongList, 5);
    }

    [Fact]
    public void Keys_alone_reach_the_settings_move_a_slider_flip_a_switch_rebind_a_steering_key_and_go_back()
    {
        using var h = new FlowHarness();
        h.Start(GameScenes.SongList);
        var focus = h.World.Interface.Focus;
        // From the play button up through the tabs to the gear.
        Press(h, Key.Down);
        Assert.True(focus.Visible);
        Assert.Equal("BtnCenter", Focused(h)!.gameObject.name);
        Press(h, Key.Up);
        Assert.Equal("TabLiked", Focused(h)!.gameObject.name);
        Press(h, Key.Up);
        // Up in the top bar; along it to the gear.
        for (int i = 0; i < 4 && Focused(h)!.gameObject.name != "BtnSettings"; i++) Press(h, Key.Right);
        // The loop above gives up after four steps, so this check tells a gear that was reached
        // from a loop that ran out.
        Assert.Equal("BtnSettings", Focused(h)!.gameObject.name);
        Press(h, Key.Enter);
        h.WaitForScene(GameScenes.Settings, 5);
        var screen = h.Find<SettingsScreen>()!;
        var settings = h.Context.PlayerSettings;

        // The focus stays shown: it comes to the new screen's first control.
        Assert.Same(screen.MusicSlider, Focused(h));
        // Each Left takes 5 off the volume, so three of them leave it 15 below the default.
        for (int i = 0; i < 3; i++) Press(h, Key.Left);
        Assert.Equal(PlayerSettings.DefaultVolume - 15, settings.MusicVolume);
        // Two steps, because one other control lies between the music slider and the mute switch.
        Press(h, Key.Down);
        Press(h, Key.Down);
        Assert.Same(screen.MuteSwitch, Focused(h));
        Press(h, Key.Space);
        Assert.True(settings.MuteAll);

        // Down the list, which scrolls to keep the focus in view, to the steering keys.
        for (int i = 0; i < 20 && Focused(h) != screen.SteerRightButton; i++)
        {
            Press(h, Key.Down);
            var r = Focused(h)!.rectTransform.screenRect;
            // Checked after every step: y grows downwards, so the focused control must start below
            // the top bar and end above the foot of the screen. A list that scrolled late would
            // fail at the first hidden control, not just at the last.
            Assert.True(r.y >= SettingsPanel.BarHeight && r.yMax <= Screen.height, $"{Focused(h)!.gameObject.name} is out of view at {r}");
        }
        // The two steering keys stand side by side, so Left goes from the right one to the left
        // one. Had the loop run out before reaching them, the next check would fail.
        Press(h, Key.Left);
        Assert.Same(screen.SteerLeftButton, Focused(h));
        Press(h, Key.Enter);
        Assert.True(screen.IsRebinding);
        Press(h, Key.Space); // the game's own: refused, still waiting
        Assert.True(screen.IsRebinding);
        Assert.Contains("SPACE is kept", screen.KeysHint!.text);
        // The refusal left the rebinding open, so this key is taken without pressing Enter again.
        // It is stored by its name, "J".
        Press(h, Key.J);
        Assert.False(screen.IsRebinding);
        Assert.Equal(Key.J, settings.SteerLeftKey);
        Assert.Equal("J", h.Store.GetString(PlayerSettings.KeySteerLeft, ""));

        Press(h, Key.Escape);
        h.WaitForScene(GameScenes.SongList, 5);
    }

    [Fact]
    public void Reset_progress_asks_twice_then_clears_scores_stars_likes_unlocks_and_runs_and_nothing_else()
    {
        // Fills the store with each kind of progress the reset covers, and with a chosen song, a
        // volume of 33 and an audio offset of 25 that have to survive it.
        using var h = new FlowHarness(songs: 3, locked: new[] { 1 }, prepare: s =>
        {
            var prefs = new PrefsController(s);
            prefs.setHighScoreMusic(0, 420);
            prefs.setRankMusic(0, 2);
            prefs.setLikeMusic(2, 1);
            prefs.setTypeMusic(1, TypeSong.Default); // unlocked by a video
            prefs.MusicPlay = 2;
            new RunHistory(s).Add(new RunRecord(0, DateTime.UtcNow, 420, 80, 10, 2, 7, 3, false));
            s.SetInt(PlayerSettings.KeyMusicVolume, 33);
            s.SetInt(TimingSettings.KeyAudioOffset, 25);
        });
        var screen = OpenFromSongs(h);
        var prefs = h.Prefs;

        // Saying no to either question keeps everything.
        screen.AskReset();
        h.Click(h.Widget(screen.Confirm!, "BtnNo"));
        screen.AskReset();
        h.Click(h.Widget(screen.Confirm!, "BtnYes"));
        // The first Yes only leads to the second question; nothing is cleared at this point, as
        // the score checked after the No shows.
        Assert.Equal(2, screen.ResetStep);
        h.Click(h.Widget(screen.Confirm!, "BtnNo"));
        Assert.Equal(420, prefs.getHighScoreMusic(0));

        // Asking again after a No starts from the first question, so two more Yes answers are
        // needed.
        screen.AskReset();
        Assert.Same(h.Widget(screen.Confirm!, "BtnNo").GetComponent<Button>(), Focused(h)); // the safe answer first
        Assert.Equal(("YES, RESET", "NO"), (Caption(h, screen, "BtnYes"), Caption(h, screen, "BtnNo")));
        h.Click(h.Widget(screen.Confirm!, "BtnYes"));
        h.Click(h.Widget(screen.Confirm!, "BtnYes"));
        Assert.False(screen.Confirm!.IsOpen);
        Assert.Equal("Progress cleared", screen.ResetCaption!.text);

        Assert.Equal((0, 0, false), (prefs.getHighScoreMusic(0), prefs.getRankMusic(0), prefs.getLikeMusic(2)));
        // The song is locked again, not left without a type: its typeSong1 key is still among
        // those listed below.
        Assert.Equal(TypeSong.Ad, prefs.getTypeMusic(1));
        // Asked of the history the running game holds, so the reset must reach that object as well
        // as the store.
        Assert.False(h.Context.Runs.Played(0));
        var kept = new List<string>();
        h.Store.CollectKeys("", kept);
        // Compares the complete set of keys, so a score or like left behind fails, and so does a
        // setting cleared by mistake. Ordinal order puts capitals first, which is why musicVolume
        // stands before musicplay. A new key that the game stores at its start has to be added
        // here.
        Assert.Equal(new[] { "DATA_VER", "audioOffsetMs", "firtApp", "musicVolume", "musicplay", "typeSong0", "typeSong1", "typeSong2" },
            kept.Order(StringComparer.Ordinal));
        Assert.Equal(2, prefs.MusicPlay);
        Assert.Equal(33, h.Context.PlayerSettings.MusicVolume);
    }

    [Fact]
    public void The_calibration_opened_from_the_settings_comes_back_to_them_and_the_figures_follow()
    {
        using var h = new FlowHarness();
        var screen = OpenFromSongs(h);
        h.Click(h.Widget(screen, "BtnCalibrate"));
        h.WaitForScene(GameScenes.Calibration, 5);
        var c = h.Find<CalibrationController>()!;
        // One press of BtnLater during the picture check should move the offset from zero by one
        // PictureStep, and the settings must show that figure on return.
        c.CheckPicture();
        h.Host.RunFrames(1);
        h.Click(h.Widget(c, "BtnLater"));
        Press(h, Key.Escape);
        h.WaitForScene(GameScenes.Settings, 5);
        // Looked up again because the settings scene was loaded anew; the earlier reference is to
        // the screen that went with its scene.
        screen = h.Find<SettingsScreen>()!;
        Assert.Equal("+" + CalibrationController.PictureStep + " ms", screen.PictureOffsetFigure!.text);
        // And from the song list's TIMING button it goes back to the songs, as before.
        h.Click(h.Widget(screen, "BtnBack"));
        h.WaitForScene(GameScenes.SongList, 5);
        h.Click(h.Widget(h.SongList, "BtnTiming"));
        h.WaitForScene(GameScenes.Calibration, 5);
        Press(h, Key.Escape);
        h.WaitForScene(GameScenes.SongList, 5);
    }

    [Fact]
    public void Over_a_paused_run_the_settings_open_from_the_pause_panel_and_back_leads_to_it_with_the_run_kept()
    {
        using var h = new FlowHarness();
        h.Start(GameScenes.SongList);
        h.SongList.btnCenterClick();
        h.WaitForScene(GameScenes.Play, 10);
        // Kept so that the same object can be asked for after the settings close; a reloaded play
        // scene would have a different one.
        var game = h.Game;
        Assert.True(h.RunUntil(() => h.PlayUi.ShowingStartPanel, 10));
        Press(h, Key.Enter);
        Assert.True(game.IsRunning);
        h.RunSeconds(0.3);
        Press(h, Key.Escape);
        var pause = h.Find<PauseController>()!;
        Assert.True(pause.IsPaused);

        // Keys: down to the fourth button, SETTINGS.
        Press(h, Key.Down);
        Assert.Equal("BtnResume", Focused(h)!.gameObject.name);
        Press(h, Key.Down);
        Press(h, Key.Down);
        Assert.Equal("BtnSettings", Focused(h)!.gameObject.name);
        Press(h, Key.Enter);
        Assert.True(pause.ShowingSettings);
        // Calibration is a scene of its own and going there would leave the run, so the settings
        // shown over a pause carry no button for it.
        Assert.Null(FlowHarness.Child(pause.Settings!.transform, "BtnCalibrate"));
        Press(h, Key.P); // the pause's own key waits while the settings are on top
        // The key must neither end the pause nor begin the countdown that leads out of it.
        Assert.True(pause.IsPaused && !pause.IsCountingDown);
        h.Click(pause.Settings.FlashSwitch!);
        Assert.True(h.Context.PlayerSettings.FlashReduction);

        // Escape closes just the topmost layer: the settings go and the pause panel beneath them
        // stays.
        Press(h, Key.Escape);
        Assert.False(pause.ShowingSettings);
        Assert.True(pause.IsPaused);
        Assert.Same(game, h.Game);
        Press(h, Key.P);
        // Leaving the pause goes through a countdown, so the end is waited for, not checked right
        // after the key.
        Assert.True(h.RunUntil(() => !pause.IsPaused, 5));
        Assert.True(game.IsRunning);
    }

    [Fact]
    public void The_3D_detail_button_steps_through_automatic_and_three_fixed_scales_and_stores_each()
    {
        using var h = new FlowHarness();
        var screen = OpenFromSongs(h);
        var button = screen.RenderScaleButton!;
        h.World.Interface.Focus.Focus(button); // scrolled into view, as the keys would
        h.Host.RunFrames(2);
        // Reads the caption afresh at each call, since every press changes it.
        string Shown() => button.GetComponentInChildren<Text>()!.text;
        Assert.Equal("AUTO", Shown());
        var seen = new List<(string, int)>();
        for (int i = 0; i < 4; i++)
        {
            h.Click(button);
            seen.Add((Shown(), h.Store.GetInt(DisplaySettings.KeyRenderScale, -1)));
        }
        // Four presses make the full round: from AUTO through 100, 75 and 50 and back to AUTO,
        // with caption and stored value agreeing at each step.
        Assert.Equal(new[] { ("100 %", 100), ("75 %", 75), ("50 %", 50), ("AUTO", DisplaySettings.Automatic) }, seen);
    }
}
