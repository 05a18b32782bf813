using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Core;

namespace Springbeat.Game.Data;

/// <summary>
/// The player's two timing offsets in whole milliseconds, kept in the settings store: how much
/// later than the game reckons they hear the sound (audio) and see a frame (picture). Both come
/// from the calibration screen and are used by the run's clock at once. A stored value out of
/// range falls back to 0 with one log line.
/// </summary>
public sealed class TimingSettings
{
    public const string KeyAudioOffset = "audioOffsetMs";
    public const string KeyPictureOffset = "pictureOffsetMs";

    /// <summary>Offsets beyond this many milliseconds either way are not believed.</summary>
    public const int Limit = 500;

    private readonly SettingsStore _store;

    public TimingSettings(SettingsStore store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    public int AudioOffsetMs
    {
        get => Read(KeyAudioOffset);
        set => _store.SetInt(KeyAudioOffset, Math.Clamp(value, -Limit, Limit));
    }

    public int PictureOffsetMs
    {
        get => Read(KeyPictureOffset);
        set => _store.SetInt(KeyPictureOffset, Math.Clamp(value, -Limit, Limit));
    }

    /// <summary>Both back to 0.</summary>
    public void Reset()
    {
        _store.SetInt(KeyAudioOffset, 0);
        _store.SetInt(KeyPictureOffset, 0);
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
        if (game.HasSettings) new TimingSettings(game.Settings).ApplyTo(clock);
    }

    private int Read(string key)
    {
        if (!_store.HasKey(key)) return 0;
        int value = _store.GetInt(key, 0);
        if (value >= -Limit && value <= Limit) return value;
        Log.Warning($"settings: {key} = {value} is out of range (±{Limit} ms); using 0");
        return 0;
    }
}
