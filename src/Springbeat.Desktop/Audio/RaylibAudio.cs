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

    /// <summary>The longest the program waits at exit for the voices to stop.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// At program exit: stops and frees every voice, waiting <see cref="CloseWait"/> at most (a dead
    /// server can hold the device's lock), and leaves the device to the process's end. Closing it
    /// joins the sound server's client thread (on PulseAudio half a second to well over a second at
    /// every exit, for ever when the server has died), while the end of the process closes the
    /// connection at once; with no voice left the device only mixes silence until then. False when
    /// the voices did not stop in time.
    /// </summary>
    public static bool Close()
    {
        if (!IsOpen) return true;
        var backend = Backend;
        Backend = null;
        IsOpen = false;
        var closing = new Thread(() => backend?.CloseAll()) { IsBackground = true, Name = "sound voices close" };
        closing.Start();
        if (closing.Join(CloseWait)) return true;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"sound: the voices did not close within {CloseWait.TotalMilliseconds:0} ms; the system frees them as the program ends"));
        return false;
    }
}
