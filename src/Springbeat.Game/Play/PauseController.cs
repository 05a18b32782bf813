using System.Collections;
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Scenes;
using Springbeat.Game.UI;

namespace Springbeat.Game.Play;

/// <summary>
/// Pause during a run: Escape, P or Space (not on the start panel), the gamepad's Start, the pause
/// button, or the window losing the player's attention. The music pauses, the song's clock holds (and with it the
/// rig and the jump), game time stops; a panel offers Resume, Restart and Songs. Resume counts
/// 3-2-1 on real time and goes on from where the song was: the clock runs on from the shown place
/// and meets the music as it comes back, so the picture stays on the beat.
/// </summary>
public sealed class PauseController : Behaviour
{
    public const int CountdownFrom = 3;

    private bool _hadFocus = true;
    private Routine? _countdown;
    private float _timeScale = 1f;

    /// <summary>Scene content.</summary>
    public GameObject? PausePanel, CountdownPanel, PauseButton;
    public Text? CountdownText;

    public bool IsPaused { get; private set; }

    /// <summary>Counting down to the resume (still paused).</summary>
    public bool IsCountingDown => _countdown != null;

    protected override void Update()
    {
        var world = gameObject.World;
        bool focus = world.HasFocus;
        bool lostFocus = _hadFocus && !focus;
        _hadFocus = focus;
        var run = GameManager.InstanceOrNull; // none while the scene is still being made
        bool running = run != null && run.IsRunning;
        PauseButton?.SetActive(running && !IsPaused);
        if (!running) return;
        if (IsPaused)
        {
            if (Input.GetKeyDown(Key.Escape) && IsCountingDown) CancelCountdown();
            else if (!IsCountingDown && PanelOnTop && (Input.GetKeyDown(Key.P) || Input.GetPadButtonDown(GamepadButton.Start) || GoOnKey())) Resume();
            return;
        }
        // The key that started the run this very frame is not a pause.
        if (run!.StartedFrame == world.Time.frameCount) return;
        bool key = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(GamepadButton.Start);
        if (key || (lostFocus && GameContext.Of(this).Play.PauseOnFocusLoss)) Pause();
    }

    /// <summary>Scene content: a panel opened over the pause panel (the settings); while it shows, the keys are its own.</summary>
    public GameObject? PanelAbove;

    /// <summary>Scene content: the settings screen that opens over the pause panel.</summary>
    public SettingsScreen? Settings;

    /// <summary>The settings over the paused run.</summary>
    public void OpenSettings()
    {
        if (!IsPaused || IsCountingDown || Settings == null) return;
        Settings.gameObject.SetActive(true);
    }

    /// <summary>Back from the settings to the pause panel.</summary>
    public void CloseSettings() => Settings?.gameObject.SetActive(false);

    public bool ShowingSettings => Settings != null && Settings.gameObject.activeSelf;

    private bool PanelOnTop => PanelAbove == null || !PanelAbove.activeSelf;

    // Space and Enter go on, unless the keys' focus is shown: then they press the focused button (the menu's navigator does).
    private bool GoOnKey() => !gameObject.World.Interface.Focus.Visible && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter));

    public void Pause()
    {
        var run = GameManager.InstanceOrNull;
        if (IsPaused || run == null || !run.IsRunning) return;
        IsPaused = true;
        var audio = AudioManager.Instance;
        audio.MusicSource?.Pause();
        audio.Clock.Stop();
        _timeScale = Time.timeScale;
        Time.timeScale = 0f;
        PausePanel?.SetActive(true);
        CountdownPanel?.SetActive(false);
        Log.Info("Pause");
    }

    /// <summary>Resume: a 3-2-1 count on real time, then the run goes on.</summary>
    public void Resume()
    {
        if (!IsPaused || IsCountingDown) return;
        PausePanel?.SetActive(false);
        CountdownPanel?.SetActive(true);
        _countdown = StartRoutine(Countdown());
    }

    public void Restart()
    {
        Leave();
        SceneLoader.LoadAsync(GameScenes.Play);
    }

    public void Songs()
    {
        Leave();
        SceneLoader.LoadAsync(GameScenes.SongList);
    }

    private IEnumerator Countdown()
    {
        for (int n = CountdownFrom; n >= 1; n--)
        {
            if (CountdownText != null) CountdownText.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return Wait.Realtime(1f);
        }
        _countdown = null;
        CountdownPanel?.SetActive(false);
        IsPaused = false;
        Time.timeScale = _timeScale;
        var audio = AudioManager.Instance;
        audio.MusicSource?.UnPause();
        audio.Clock.Resume();
        Log.Info("Resume");
    }

    private void CancelCountdown()
    {
        if (_countdown != null) StopRoutine(_countdown);
        _countdown = null;
        CountdownPanel?.SetActive(false);
        PausePanel?.SetActive(true);
    }

    private void Leave()
    {
        CloseSettings();
        if (_countdown != null) StopRoutine(_countdown);
        _countdown = null;
        if (IsPaused) Time.timeScale = _timeScale;
        IsPaused = false;
    }
}
