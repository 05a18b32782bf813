using Raylib_cs;
using Springbeat.Engine;

namespace Springbeat.Desktop.Audio;

/// <summary>
/// The sound device, opened once at program start (the first play after opening can sit at
/// position 0 for up to two seconds while the device warms up, so opening late would delay the
/// first song). Without a device the game runs on the silent backend; then no raylib sound call
/// is ever made, since some of them crash the process without a device.
/// </summary>
public static class RaylibAudio
{
    private static bool _tried;

    /// <summary>True once the device is open and ready.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>The device backend, or null when no device opened.</summary>
    public static RaylibAudioBackend? Backend { get; private set; }

    /// <summary>Opens the device (only the first call tries); logs one line when it cannot.</summary>
    public static bool TryOpen()
    {
        if (_tried) return IsOpen;
        _tried = true;
        try
        {
            Raylib.InitAudioDevice();
            IsOpen = Raylib.IsAudioDeviceReady();
        }
        catch (DllNotFoundException e)
        {
            Log.Warning($"sound: the sound library could not be loaded ({e.Message}); running silent");
            return false;
        }
        if (!IsOpen)
        {
            Log.Warning("sound: no sound device could be opened; running silent");
            return false;
        }
        Backend = new RaylibAudioBackend();
        return true;
    }

    /// <summary>Puts <paramref name="world"/> on the device when it is open, else on its silent backend.</summary>
    public static void Install(World world)
    {
        world.Audio.Backend = Backend != null ? Backend : world.Audio.Silent;
    }

    /// <summary>
    /// The longest the program waits at exit for the device to close. Closing joins the sound
    /// server's client thread (about 1.4 s on PulseAudio, for ever when the server has died); what
    /// is not closed by then the system frees with the process.
    /// </summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromMilliseconds(100);

    /// <summary>Closes every voice and the device (at program exit), waiting <see cref="CloseWait"/> at most; false when it did not finish in that time.</summary>
    public static bool Close()
    {
        if (!IsOpen) return true;
        var backend = Backend;
        Backend = null;
        IsOpen = false;
        bool lost = backend?.IsLost == true;
        var closing = new Thread(() =>
        {
            backend?.CloseAll();
            // A device whose server is gone would be joined for ever.
            if (!lost) Raylib.CloseAudioDevice();
        })
        { IsBackground = true, Name = "sound device close" };
        closing.Start();
        if (closing.Join(CloseWait)) return true;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"sound: the sound device did not close within {CloseWait.TotalMilliseconds:0} ms; the system frees it as the program ends"));
        return false;
    }
}
