using Springbeat.Engine;
using Springbeat.Engine.Storage;

namespace Springbeat.Game.Data;

/// <summary>
/// The player's two timing offsets in whole milliseconds, kept in the settings store: how much
/// later than the game reckons they hear the sound (audio) and see a frame (picture). Both come
/// from the calibration screen and are used by the run's clock at once. A stored value out of
/// range falls back to 0 with one log line.
/// </summary>
public static class TimingSettings
{
    public const string KeyAudioOffset = "audioOffsetMs";
    public const string KeyPictureOffset = "pictureOffsetMs";

    /// <summary>Offsets beyond this many milliseconds either way are not believed.</summary>
    public const int Limit = 500;

    public static int AudioOffsetMs
    {
        get => Read(KeyAudioOffset);
        set => SettingsStore.Current.SetInt(KeyAudioOffset, Math.Clamp(value, -Limit, Limit));
    }

    public static int PictureOffsetMs
    {
        get => Read(KeyPictureOffset);
        set => SettingsStore.Current.SetInt(KeyPictureOffset, Math.Clamp(value, -Limit, Limit));
    }

    /// <summary>Both back to 0.</summary>
    public static void Reset()
    {
        SettingsStore.Current.SetInt(KeyAudioOffset, 0);
        SettingsStore.Current.SetInt(KeyPictureOffset, 0);
    }

    /// <summary>Hands both offsets to a clock, in seconds (none without a store: a scene built for a test).</summary>
    public static void ApplyTo(MusicClock clock)
    {
        if (!SettingsStore.HasCurrent) return;
        clock.AudioOffset = AudioOffsetMs / 1000.0;
        clock.PictureOffset = PictureOffsetMs / 1000.0;
    }

    private static int Read(string key)
    {
        var store = SettingsStore.Current;
        if (!store.HasKey(key)) return 0;
        int value = store.GetInt(key, 0);
        if (value >= -Limit && value <= Limit) return value;
        Log.Warning($"settings: {key} = {value} is out of range (±{Limit} ms); using 0");
        return 0;
    }
}
