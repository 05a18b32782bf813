using System.Runtime.InteropServices;
using Springbeat.Desktop.Audio;

namespace Springbeat.Desktop.Tests.Audio;

/// <summary>
/// Opens the sound device on ALSA's null output: while the device opens, HOME is a folder whose
/// .asoundrc holds <c>pcm.!default { type null }</c> and the sound server is pointed nowhere, so
/// the ALSA path is taken; both are put back afterwards (other tests start programs that read
/// HOME). The null output is not paced (its mixer runs flat out), which is fine for checking
/// behaviour, not timing. SPRINGBEAT_TEST_SOUND=system uses the machine's own device instead.
/// </summary>
internal static class NullSoundDevice
{
    public static bool TryOpen()
    {
        if (RaylibAudio.IsOpen) return true;
        if (Environment.GetEnvironmentVariable("SPRINGBEAT_TEST_SOUND") == "system" || !OperatingSystem.IsLinux())
            return RaylibAudio.TryOpen();
        string home = Path.Combine(Path.GetTempPath(), "springbeat-null-sound");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        string? oldHome = Environment.GetEnvironmentVariable("HOME");
        string? oldServer = Environment.GetEnvironmentVariable("PULSE_SERVER");
        // The native library reads the process environment, which Environment.SetEnvironmentVariable does not change on Unix.
        SetNative("HOME", home);
        SetNative("PULSE_SERVER", "unix:" + Path.Combine(home, "no-such-socket"));
        try
        {
            return RaylibAudio.TryOpen();
        }
        finally
        {
            SetNative("HOME", oldHome);
            SetNative("PULSE_SERVER", oldServer);
        }
    }

    private static void SetNative(string name, string? value)
    {
        _ = value == null ? unsetenv(name) : setenv(name, value, 1);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);
}
