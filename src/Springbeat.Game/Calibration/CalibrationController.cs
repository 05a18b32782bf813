using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;

namespace Springbeat.Game.Calibration;

/// <summary>
/// The timing calibration. Step one plays a steady click track; the player taps on each click
/// (Space, Enter, or the pad) and the median of their taps, outliers dropped, becomes the audio
/// offset. Step two flashes the pad with each click so the player can check the picture, and
/// nudge the picture offset (the buttons, or Left and Right) until flash and click are one. Both
/// offsets are kept in the settings store as soon as they change; Reset puts both back to zero.
/// The clicks run on the same song clock as a run, so the taps are measured against the sound as
/// the game believes it is heard.
/// </summary>
public sealed class CalibrationController : Behaviour
{
    public enum Step
    {
        Intro,
        Tapping,
        Measured,
        Picture,
    }

    /// <summary>How far one press of a picture button moves the picture offset, in milliseconds.</summary>
    public const int PictureStep = 5;

    private readonly MusicClock _clock = new();
    private readonly TapOffsets _taps = new();
    private World? _world;
    private AudioSource? _music;
    private TimingSettings? _settings;
    private double _flashUntil = double.NegativeInfinity;
    private double _tapFlashUntil = double.NegativeInfinity;

    /// <summary>Scene content.</summary>
    public Text? Title, Hint, Counter, Offsets;
    public Image? Pad, Flash;
    public GameObject? StartButton, AgainButton, PictureButton, PictureRow;

    public Step Current { get; private set; } = Step.Intro;

    public int AudioOffsetMs { get; private set; }

    public int PictureOffsetMs { get; private set; }

    /// <summary>The measurement of the last round of taps (seconds), or null when it was too uneven.</summary>
    public double? LastMeasurement { get; private set; }

    public int TapCount => _taps.Count;

    public MusicClock Clock => _clock;

    /// <summary>Scene content: the source the clicks play from.</summary>
    public void Configure(AudioSource music)
    {
        _music = music;
        _clock.Music = music;
    }

    protected override void Awake()
    {
        _world = gameObject.World;
        _world.AddClock(_clock);
        var game = GameContext.Of(this);
        if (game.HasSettings)
        {
            _settings = game.PlayerSettings.Timing;
            AudioOffsetMs = _settings.AudioOffsetMs;
            PictureOffsetMs = _settings.PictureOffsetMs;
        }
        Show(Step.Intro);
    }

    protected override void OnDestroy() => _world?.RemoveClock(_clock);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(GamepadButton.East))
        {
            Back();
            return;
        }
        bool tap = Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(GamepadButton.South);
        if (Current == Step.Intro && tap)
        {
            StartTapping();
            return;
        }
        if (Current == Step.Tapping && tap) Tap();
        if (Current == Step.Picture)
        {
            if (Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(GamepadButton.DPadLeft)) NudgePicture(-PictureStep);
            if (Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(GamepadButton.DPadRight)) NudgePicture(PictureStep);
            FlashOnClicks();
        }
        if (_music != null && (Current == Step.Tapping || Current == Step.Picture) && !_music.isPlaying) StartClicks();
        ShowFlashes();
    }

    /// <summary>Step one: the clicks start; the offsets are left out while measuring.</summary>
    public void StartTapping()
    {
        _taps.Clear();
        LastMeasurement = null;
        _clock.AudioOffset = 0;
        _clock.PictureOffset = 0;
        Show(Step.Tapping);
        StartClicks();
    }

    /// <summary>A tap, from the pad or a key, in the frame that saw it.</summary>
    public void Tap()
    {
        if (Current != Step.Tapping || !_clock.IsRunning) return;
        // The press came in with the window's last look at its events, right after the previous
        // frame reached the screen (song time: the previous tick), somewhere in the frame before it.
        double step = _clock.Time - _clock.PreviousTime;
        double at = _clock.PreviousTime - step * 0.5;
        if (!_taps.Add(at)) return;
        _tapFlashUntil = _world!.Time.realtimeSinceStartup + 0.12;
        UpdateCounter();
        if (!_taps.IsComplete) return;
        LastMeasurement = _taps.Result();
        if (LastMeasurement is { } seconds)
        {
            AudioOffsetMs = (int)Math.Round(seconds * 1000);
            if (_settings != null) _settings.AudioOffsetMs = AudioOffsetMs;
        }
        StopClicks();
        Show(Step.Measured);
    }

    /// <summary>Step two: clicks again, the pad flashing with each, on both offsets.</summary>
    public void CheckPicture()
    {
        Show(Step.Picture);
        StartClicks();
    }

    public void NudgePicture(int milliseconds)
    {
        PictureOffsetMs = Math.Clamp(PictureOffsetMs + milliseconds, -TimingSettings.Limit, TimingSettings.Limit);
        if (_settings != null) _settings.PictureOffsetMs = PictureOffsetMs;
        _clock.PictureOffset = PictureOffsetMs / 1000.0;
        UpdateOffsets();
    }

    /// <summary>Both offsets back to zero, stored at once.</summary>
    public void ResetOffsets()
    {
        AudioOffsetMs = 0;
        PictureOffsetMs = 0;
        _settings?.Reset();
        ApplyOffsets();
        UpdateOffsets();
    }

    public void Back()
    {
        StopClicks();
        var game = GameContext.Of(this);
        int back = game.CalibrationReturnScene;
        game.CalibrationReturnScene = GameScenes.SongList;
        SceneLoader.LoadAsync(back);
    }

    private void StartClicks()
    {
        if (_music == null) return;
        if (Current == Step.Picture) ApplyOffsets();
        _music.Stop();
        _music.time = 0f;
        // The clock leads in so that the track's start is heard when the picture shows it.
        _clock.Start(-_clock.SoundDelay(_world!));
        _music.Play();
    }

    private void StopClicks()
    {
        _music?.Stop();
        _clock.Stop();
    }

    private void ApplyOffsets()
    {
        _clock.AudioOffset = AudioOffsetMs / 1000.0;
        _clock.PictureOffset = PictureOffsetMs / 1000.0;
    }

    private void FlashOnClicks()
    {
        double before = _clock.PreviousTime, now = _clock.Time;
        if (now <= before) return;
        var (index, _) = ClickTrack.Nearest(now);
        double click = ClickTrack.ClickTime(index);
        if (before < click && click <= now) _flashUntil = _world!.Time.realtimeSinceStartup + 0.1;
    }

    private void ShowFlashes()
    {
        double real = _world!.Time.realtimeSinceStartup;
        // A player who asked for flash reduction sees the pad light alone, not the whole screen.
        bool wholeScreen = _settings == null || !GameContext.Of(this).PlayerSettings.FlashReduction;
        if (Flash != null) Flash.color = Flash.color.WithAlpha(real < _flashUntil && wholeScreen ? 0.85f : 0f);
        if (Pad != null) Pad.color = real < _tapFlashUntil || real < _flashUntil ? UiKit.Gold : UiKit.Accent;
    }

    private void Show(Step step)
    {
        Current = step;
        StartButton?.SetActive(step == Step.Intro);
        AgainButton?.SetActive(step is Step.Measured or Step.Picture);
        PictureButton?.SetActive(step == Step.Measured);
        PictureRow?.SetActive(step == Step.Picture);
        if (Hint != null)
            Hint.text = step switch
            {
                Step.Intro => "Tap on every click you hear: press Space or Enter, or tap the pad.\nSixteen taps measure how late the sound reaches you.",
                Step.Tapping => "Tap on every click.",
                Step.Measured => LastMeasurement == null
                    ? "The taps were too uneven to measure. Try again, as steadily as you can."
                    : "Measured. Now check the picture: the pad flashes with each click.",
                _ => "The pad should flash exactly with each click.\nIf the flash comes first, press −; if it comes late, press +.",
            };
        UpdateCounter();
        UpdateOffsets();
    }

    private void UpdateCounter()
    {
        if (Counter == null) return;
        Counter.text = Current == Step.Tapping
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_taps.Count} / {TapOffsets.Wanted}")
            : "";
    }

    private void UpdateOffsets()
    {
        if (Offsets == null) return;
        Offsets.text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Audio offset {AudioOffsetMs:+0;-0;0} ms     Picture offset {PictureOffsetMs:+0;-0;0} ms");
    }
}
