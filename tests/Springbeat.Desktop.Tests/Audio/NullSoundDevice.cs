using System.Runtime.InteropServices;

namespace Springbeat.Desktop.Tests.Audio;

/// <summary>
/// Points the sound library at ALSA's null output before the device opens: a folder with an
/// .asoundrc holding <c>pcm.!default { type null }</c> becomes HOME, and the sound server is
/// pointed nowhere so the ALSA path is taken. The null output is not paced (its mixer runs flat
/// out), which is fine for checking behaviour, not timing. Set once per test process.
/// </summary>
internal static class NullSoundDevice
{
    private static bool _done;

    public static void Prepare()
    {
        if (_done) return;
        _done = true;
        if (Environment.GetEnvironmentVariable("SPRINGBEAT_TEST_SOUND") == "system") return; // use the machine's own device
        string home = Path.Combine(Path.GetTempPath(), "springbeat-null-sound");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // The native library reads the process environment, which Environment.SetEnvironmentVariable does not change on Unix.
        SetEnv("HOME", home);
        SetEnv("PULSE_SERVER", "unix:" + Path.Combine(home, "no-such-socket"));
        Environment.SetEnvironmentVariable("HOME", home);
    }

    private static void SetEnv(string name, string value)
    {
        if (!OperatingSystem.IsLinux()) return;
        _ = setenv(name, value, 1);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
