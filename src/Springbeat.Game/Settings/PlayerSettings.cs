using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Data;

namespace Springbeat.Game.Settings;

/// <summary>
/// The player's choices around the run, kept in the settings store: sound levels, the window,
/// the two timing offsets (through <see cref="TimingSettings"/>), flash and camera comfort,
/// steering, the frame rate display. Every value is read once, by <see cref="StoredSetting"/>'s
/// rule (a bad stored value is its default, said in one log line), and written through to the
/// store at every change, which <see cref="Changed"/> then announces so that what shows it or
/// uses it takes it up at once.
/// </summary>
public sealed class PlayerSettings
{
    public const string KeyMusicVolume = "musicVolume";
    public const string KeyEffectsVolume = "effectsVolume";
    public const string KeyMuteAll = "muteAll";
    public const string KeyFullScreen = "fullScreen";
    public const string KeyFlashReduction = "flashReduction";
    public const string KeyReducedCameraMotion = "reducedCameraMotion";
    public const string KeySteeringSensitivity = "steeringSensitivity";
    public const string KeySteerLeft = "steerLeftKey";
    public const string KeySteerRight = "steerRightKey";
    public const string KeyShowFrameRate = "showFrameRate";

    public const int MaxVolume = 100;
    public const int DefaultVolume = 80;
    public const int MinSensitivity = 50;
    public const int MaxSensitivity = 200;
    public const int DefaultSensitivity = 100;
    public const Key DefaultSteerLeft = Key.A;
    public const Key DefaultSteerRight = Key.D;

    private readonly SettingsStore _store;
    private int _musicVolume, _effectsVolume, _sensitivity;
    private bool _muteAll, _fullScreen, _flashReduction, _reducedCameraMotion, _showFrameRate;
    private Key _steerLeft, _steerRight;

    public PlayerSettings(SettingsStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        Timing = new TimingSettings(store);
        _musicVolume = StoredSetting.ReadInt(store, KeyMusicVolume, 0, MaxVolume, DefaultVolume);
        _effectsVolume = StoredSetting.ReadInt(store, KeyEffectsVolume, 0, MaxVolume, DefaultVolume);
        _muteAll = StoredSetting.ReadSwitch(store, KeyMuteAll, false);
        _fullScreen = StoredSetting.ReadSwitch(store, KeyFullScreen, false);
        _flashReduction = StoredSetting.ReadSwitch(store, KeyFlashReduction, false);
        _reducedCameraMotion = StoredSetting.ReadSwitch(store, KeyReducedCameraMotion, false);
        _sensitivity = StoredSetting.ReadInt(store, KeySteeringSensitivity, MinSensitivity, MaxSensitivity, DefaultSensitivity);
        _showFrameRate = StoredSetting.ReadSwitch(store, KeyShowFrameRate, false);
        _steerLeft = StoredSetting.ReadKey(store, KeySteerLeft, CanSteerWith, DefaultSteerLeft);
        _steerRight = StoredSetting.ReadKey(store, KeySteerRight, CanSteerWith, DefaultSteerRight);
        // Both on one key would leave one way unreachable: the second falls back.
        if (_steerRight == _steerLeft)
        {
            Log.Warning($"settings: {KeySteerRight} = \"{_steerRight}\" is the key that steers left too; using {DefaultSteerRight} and {DefaultSteerLeft}");
            _steerLeft = DefaultSteerLeft;
            _steerRight = DefaultSteerRight;
        }
    }

    /// <summary>Raised after any setting changed, with its key.</summary>
    public event Action<string>? Changed;

    /// <summary>The audio and picture offsets of the calibration, in the same store.</summary>
    public TimingSettings Timing { get; }

    /// <summary>The songs' level, 0 to 100.</summary>
    public int MusicVolume
    {
        get => _musicVolume;
        set => SetInt(KeyMusicVolume, ref _musicVolume, Math.Clamp(value, 0, MaxVolume));
    }

    /// <summary>The level of the game's own sounds (landings, stars, the fall, clicks), 0 to 100.</summary>
    public int EffectsVolume
    {
        get => _effectsVolume;
        set => SetInt(KeyEffectsVolume, ref _effectsVolume, Math.Clamp(value, 0, MaxVolume));
    }

    /// <summary>Silences every sound (the levels are kept).</summary>
    public bool MuteAll
    {
        get => _muteAll;
        set => SetSwitch(KeyMuteAll, ref _muteAll, value);
    }

    public bool FullScreen
    {
        get => _fullScreen;
        set => SetSwitch(KeyFullScreen, ref _fullScreen, value);
    }

    /// <summary>No flashes over the whole screen, colours that change softly.</summary>
    public bool FlashReduction
    {
        get => _flashReduction;
        set => SetSwitch(KeyFlashReduction, ref _flashReduction, value);
    }

    /// <summary>The camera of a high jump moves less.</summary>
    public bool ReducedCameraMotion
    {
        get => _reducedCameraMotion;
        set => SetSwitch(KeyReducedCameraMotion, ref _reducedCameraMotion, value);
    }

    /// <summary>How far the pointer and the keys move the ball, in percent of the usual.</summary>
    public int SteeringSensitivity
    {
        get => _sensitivity;
        set => SetInt(KeySteeringSensitivity, ref _sensitivity, Math.Clamp(value, MinSensitivity, MaxSensitivity));
    }

    /// <summary><see cref="SteeringSensitivity"/> as a factor (1 is the usual).</summary>
    public float SteeringFactor => _sensitivity / 100f;

    public bool ShowFrameRate
    {
        get => _showFrameRate;
        set => SetSwitch(KeyShowFrameRate, ref _showFrameRate, value);
    }

    /// <summary>The key that steers left (the left arrow always does too).</summary>
    public Key SteerLeftKey => _steerLeft;

    /// <summary>The key that steers right (the right arrow always does too).</summary>
    public Key SteerRightKey => _steerRight;

    /// <summary>Sound on: the music level as a factor, 0 when muted.</summary>
    public float MusicLevel => _muteAll ? 0f : _musicVolume / (float)MaxVolume;

    public float EffectsLevel => _muteAll ? 0f : _effectsVolume / (float)MaxVolume;

    /// <summary>
    /// Binds <paramref name="key"/> to steer left (or right). A key the game keeps for itself is
    /// refused (false); a key bound to the other way swaps with it.
    /// </summary>
    public bool BindSteerKey(bool left, Key key)
    {
        if (!CanSteerWith(key)) return false;
        ref Key mine = ref left ? ref _steerLeft : ref _steerRight;
        ref Key other = ref left ? ref _steerRight : ref _steerLeft;
        if (mine == key) return true;
        if (other == key)
        {
            other = mine;
            _store.SetString(left ? KeySteerRight : KeySteerLeft, other.ToString());
        }
        mine = key;
        _store.SetString(left ? KeySteerLeft : KeySteerRight, key.ToString());
        Changed?.Invoke(left ? KeySteerLeft : KeySteerRight);
        return true;
    }

    /// <summary>
    /// Whether <paramref name="key"/> may steer: not the keys of pausing, tapping, going back,
    /// full screen and menus (Escape, P, Space, Enter, Tab, Backspace, F11), nor the arrows up and down.
    /// </summary>
    public static bool CanSteerWith(Key key) =>
        key is > Key.None and < Key.Count
        && key is not (Key.Escape or Key.P or Key.Space or Key.Enter or Key.Tab or Key.Backspace or Key.F11 or Key.Up or Key.Down or Key.Left or Key.Right);

    /// <summary>The audio offset in milliseconds (see <see cref="TimingSettings"/>), announced when it changes.</summary>
    public int AudioOffsetMs
    {
        get => Timing.AudioOffsetMs;
        set
        {
            Timing.AudioOffsetMs = value;
            Changed?.Invoke(TimingSettings.KeyAudioOffset);
        }
    }

    /// <summary>The picture offset in milliseconds, announced when it changes.</summary>
    public int PictureOffsetMs
    {
        get => Timing.PictureOffsetMs;
        set
        {
            Timing.PictureOffsetMs = value;
            Changed?.Invoke(TimingSettings.KeyPictureOffset);
        }
    }

    // A stored value that was refused at reading is replaced by the first choice made, even the same as the fallback.
    private void SetInt(string key, ref int field, int value)
    {
        if (field == value && _store.GetInt(key, ~value) == value) return;
        field = value;
        _store.SetInt(key, value);
        Changed?.Invoke(key);
    }

    private void SetSwitch(string key, ref bool field, bool value)
    {
        if (field == value && _store.GetInt(key, -1) == (value ? 1 : 0)) return;
        field = value;
        _store.SetInt(key, value ? 1 : 0);
        Changed?.Invoke(key);
    }
}
