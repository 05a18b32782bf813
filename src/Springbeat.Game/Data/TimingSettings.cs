using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Core;
using Springbeat.Game.Settings;

namespace Springbeat.Game.Data;

/// <summary>
/// The player's two timing offsets in whole milliseconds, kept in the settings store: how much
/// later than the game reckons they hear the sound (audio) and see a frame (picture). Both come
/// from the calibration screen (or the settings screen's nudges) and are used by the run's clock
/// at once. They are read once, by the settings' rule: a stored value out of range or not a whole
/// number falls back to 0 with one log line.
/// </summary>
public sealed class TimingSettings
{
    public const string KeyAudioOffset = "audioOffsetMs";
    public const string KeyPictureOffset = "pictureOffsetMs";

    /// <summary>Offsets beyond this many milliseconds either way are not believed.</summary>
    public const int Limit = 500;

    private readonly SettingsStore _store;
    private int _audio, _picture;

    public TimingSettings(SettingsStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _audio = StoredSetting.ReadInt(store, KeyAudioOffset, -Limit, Limit, 0);
        _picture = StoredSetting.ReadInt(store, KeyPictureOffset, -Limit, Limit, 0);
    }

    public int AudioOffsetMs
    {
        get => _audio;
        set
        {
            _audio = Math.Clamp(value, -Limit, Limit);
            _store.SetInt(KeyAudioOffset, _audio);
        }
    }

    public int PictureOffsetMs
    {
        get => _picture;
        set
        {
            _picture = Math.Clamp(value, -Limit, Limit);
            _store.SetInt(KeyPictureOffset, _picture);
        }
    }

    /// <summary>Both back to 0.</summary>
    public void Reset()
    {
        AudioOffsetMs = 0;
        PictureOffsetMs = 0;
    }

    /// <summary>Hands both offsets to a clock, in seconds.</summary>
    public void ApplyTo(MusicClock clock)
    {
        clock.AudioOffset = AudioOffsetMs / 1000.0;
        clock.PictureOffset = PictureOffsetMs / 1000.0;
    }

    /// <summary>Hands the offsets stored in <paramref name="game"/>'s settings to a clock (none without a store: a scene built for a test).</summary>
    public static void ApplyTo(MusicClock clock, GameContext game)
    {
        if (game.HasSettings) game.PlayerSettings.Timing.ApplyTo(clock);
    }
}
