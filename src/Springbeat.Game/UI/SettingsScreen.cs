using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;
using Springbeat.Game.Settings;

namespace Springbeat.Game.UI;

/// <summary>
/// The settings screen: shows the player's settings and changes them as its controls move (each
/// change stored and in effect at once); rebinds a steering key by the next key pressed; sends the
/// player to the timing calibration; resets the progress after asking twice. The same screen
/// stands on its own (from the song list) and over a paused run.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public const int OffsetStep = 5;
    public const int SensitivityStep = 10;

    public Slider? MusicSlider, EffectsSlider, SensitivitySlider;
    public Text? MusicFigure, EffectsFigure, SensitivityFigure, AudioOffsetFigure, PictureOffsetFigure;
    public Toggle? MuteSwitch, FullScreenSwitch, FlashSwitch, CameraSwitch, FrameRateSwitch;
    public Button? SteerLeftButton, SteerRightButton, ResetButton, CalibrateButton, RenderScaleButton;
    public Text? KeysHint, ResetCaption;
    public ConfirmDialog? Confirm;

    /// <summary>What going back does: the song list, or back to the paused run.</summary>
    public Action? Leave;

    /// <summary>Whether the screen stands over a run (no way to the calibration from there).</summary>
    public bool InRun;

    private PlayerSettings? _settings;
    private int _rebinding; // 0 none, 1 left, 2 right
    private int _rebindFrame;
    private int _resetStep;

    /// <summary>Waiting for the key to steer with.</summary>
    public bool IsRebinding => _rebinding != 0;

    /// <summary>Which confirmation of the progress reset is asked now (0 none, 1 the first, 2 the second).</summary>
    public int ResetStep => _resetStep;

    private PlayerSettings Settings => _settings ??= GameContext.Of(this).PlayerSettings;

    /// <summary>Hooks the controls up (the scene builder calls it once the widgets are made).</summary>
    public void Bind()
    {
        MusicSlider?.onValueChanged.AddListener(v => { Settings.MusicVolume = (int)v; ShowFigures(); });
        EffectsSlider?.onValueChanged.AddListener(v => { Settings.EffectsVolume = (int)v; ShowFigures(); });
        SensitivitySlider?.onValueChanged.AddListener(v => { Settings.SteeringSensitivity = (int)v; ShowFigures(); });
        MuteSwitch?.onValueChanged.AddListener(on => Settings.MuteAll = on);
        FullScreenSwitch?.onValueChanged.AddListener(on => Settings.FullScreen = on);
        FlashSwitch?.onValueChanged.AddListener(on => Settings.FlashReduction = on);
        CameraSwitch?.onValueChanged.AddListener(on => Settings.ReducedCameraMotion = on);
        FrameRateSwitch?.onValueChanged.AddListener(on => Settings.ShowFrameRate = on);
        SteerLeftButton?.onClick.AddListener(() => BeginRebind(true));
        SteerRightButton?.onClick.AddListener(() => BeginRebind(false));
        ResetButton?.onClick.AddListener(AskReset);
        RenderScaleButton?.onClick.AddListener(NextRenderScale);
        if (Confirm != null)
        {
            Confirm.Confirmed = ConfirmReset;
            Confirm.Declined = CancelReset;
        }
        CalibrateButton?.gameObject.SetActive(!InRun);
    }

    protected override void OnEnable() => Show();

    /// <summary>Every control as the settings stand now.</summary>
    public void Show()
    {
        if (!GameContext.Of(this).HasSettings) return;
        var s = Settings;
        MusicSlider?.SetValueWithoutNotify(s.MusicVolume);
        EffectsSlider?.SetValueWithoutNotify(s.EffectsVolume);
        SensitivitySlider?.SetValueWithoutNotify(s.SteeringSensitivity);
        MuteSwitch?.SetIsOnWithoutNotify(s.MuteAll);
        FullScreenSwitch?.SetIsOnWithoutNotify(s.FullScreen);
        FlashSwitch?.SetIsOnWithoutNotify(s.FlashReduction);
        CameraSwitch?.SetIsOnWithoutNotify(s.ReducedCameraMotion);
        FrameRateSwitch?.SetIsOnWithoutNotify(s.ShowFrameRate);
        _rebinding = 0;
        _resetStep = 0;
        Confirm?.Close();
        if (ResetCaption != null) ResetCaption.text = "";
        ShowFigures();
        ShowKeys(null);
        ShowRenderScale();
    }

    /// <summary>The 3D view's detail: automatic, then 100, 75 and 50 percent, then automatic again (as F10 in the window).</summary>
    public void NextRenderScale()
    {
        var display = new DisplaySettings(GameContext.Of(this).Settings);
        display.RenderScalePercent = DisplaySettings.Next(display.RenderScalePercent);
        ShowRenderScale();
    }

    private void ShowRenderScale()
    {
        var caption = RenderScaleButton?.GetComponentInChildren<Text>();
        if (caption == null || !GameContext.Of(this).HasSettings) return;
        int percent = new DisplaySettings(GameContext.Of(this).Settings).RenderScalePercent;
        caption.text = percent == DisplaySettings.Automatic ? "AUTO" : percent.ToString(CultureInfo.InvariantCulture) + " %";
    }

    private void ShowFigures()
    {
        var s = Settings;
        if (MusicFigure != null) MusicFigure.text = Percent(s.MusicVolume);
        if (EffectsFigure != null) EffectsFigure.text = Percent(s.EffectsVolume);
        if (SensitivityFigure != null) SensitivityFigure.text = Percent(s.SteeringSensitivity);
        if (AudioOffsetFigure != null) AudioOffsetFigure.text = Milliseconds(s.AudioOffsetMs);
        if (PictureOffsetFigure != null) PictureOffsetFigure.text = Milliseconds(s.PictureOffsetMs);
    }

    // ------------------------------------------------------------------ offsets, window, calibration

    public void NudgeAudioOffset(int ms)
    {
        Settings.AudioOffsetMs += ms;
        ShowFigures();
    }

    public void NudgePictureOffset(int ms)
    {
        Settings.PictureOffsetMs += ms;
        ShowFigures();
    }

    /// <summary>The window back to its standard shape, as large as the screen holds (out of full screen first).</summary>
    public void FitWindow()
    {
        Settings.FullScreen = false;
        FullScreenSwitch?.SetIsOnWithoutNotify(false);
        gameObject.World.Window.RequestSizeReset();
    }

    public void OpenCalibration()
    {
        if (InRun) return;
        GameContext.Of(this).CalibrationReturnScene = GameScenes.Settings;
        SceneLoader.LoadAsync(GameScenes.Calibration);
    }

    // ------------------------------------------------------------------ steering keys

    public void BeginRebind(bool left)
    {
        int which = left ? 1 : 2;
        if (_rebinding == which)
        {
            _rebinding = 0; // a second press on the same button gives up
            ShowKeys(null);
            return;
        }
        _rebinding = which;
        _rebindFrame = gameObject.World.Time.frameCount;
        ShowKeys((left ? "Press the key to steer left" : "Press the key to steer right") + " · Escape keeps the old one");
    }

    protected override void Update()
    {
        if (_rebinding == 0 || gameObject.World.Time.frameCount == _rebindFrame) return;
        var key = Input.FirstKeyDown();
        if (key == Key.None) return;
        bool left = _rebinding == 1;
        if (key == Key.Escape)
        {
            _rebinding = 0;
            ShowKeys(null);
            return;
        }
        if (!Settings.BindSteerKey(left, key))
        {
            ShowKeys(KeyName(key) + " is kept for the game (" + (key is Key.Left or Key.Right ? "the arrows always steer" : "pause, start, menus") + "); try another key");
            return;
        }
        _rebinding = 0;
        ShowKeys(null);
        Log.Info("settings: steering keys " + Settings.SteerLeftKey + " and " + Settings.SteerRightKey);
    }

    private void ShowKeys(string? hint)
    {
        var s = Settings;
        SetCaption(SteerLeftButton, _rebinding == 1 ? "PRESS A KEY" : "LEFT  " + KeyName(s.SteerLeftKey));
        SetCaption(SteerRightButton, _rebinding == 2 ? "PRESS A KEY" : "RIGHT  " + KeyName(s.SteerRightKey));
        if (KeysHint != null) KeysHint.text = hint ?? "The arrows always steer too";
    }

    private static void SetCaption(Button? button, string caption)
    {
        var text = button?.GetComponentInChildren<Text>();
        if (text != null) text.text = caption;
    }

    /// <summary>A key as the screen names it: letters and digits as they are, others by name.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT",
        Key.RightAlt => "R-ALT",
        _ => key.ToString().ToUpperInvariant(),
    };

    // ------------------------------------------------------------------ progress reset

    public void AskReset()
    {
        _resetStep = 1;
        Confirm?.Open("Reset your progress?", "Every best score, star, like and unlocked song is cleared.\nYour settings stay.", "YES, RESET", "NO");
    }

    private void ConfirmReset()
    {
        if (_resetStep == 1)
        {
            _resetStep = 2;
            Confirm?.Open("Are you sure?", "This cannot be undone.", "RESET", "KEEP");
            return;
        }
        _resetStep = 0;
        Confirm?.Close();
        var game = GameContext.Of(this);
        ProgressReset.Clear(game.Settings, TryCatalogue(game));
        if (ResetCaption != null) ResetCaption.text = "Progress cleared";
    }

    private void CancelReset()
    {
        _resetStep = 0;
        Confirm?.Close();
    }

    private static DataSong? TryCatalogue(GameContext game)
    {
        try
        {
            return game.Catalogue;
        }
        catch (Exception e) when (e is IOException or CatalogueException or UnauthorizedAccessException)
        {
            Log.Warning("The song catalogue cannot be read; the songs' locks stay as they are: " + e.Message);
            return null;
        }
    }

    // ------------------------------------------------------------------ back

    /// <summary>Back: out of a question first, else off the screen.</summary>
    public void Back()
    {
        if (_rebinding != 0) return; // Escape is the rebinding's own "keep the old key"
        if (Confirm != null && Confirm.IsOpen)
        {
            CancelReset();
            return;
        }
        Leave?.Invoke();
    }

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + "%";

    private static string Milliseconds(int v) => (v > 0 ? "+" : "") + v.ToString(CultureInfo.InvariantCulture) + " ms";
}
