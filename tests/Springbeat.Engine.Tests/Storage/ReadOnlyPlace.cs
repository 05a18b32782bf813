using System.Diagnostics;

namespace Springbeat.Engine.Tests.Storage;

/// <summary>
/// Makes a file read-only for real: its mode for an ordinary user; for root, whom modes do not
/// stop, its folder is mounted again read-only where the machine allows it.
/// </summary>
internal static class ReadOnlyPlace
{
    public static IDisposable? MakeReadOnly(string file)
    {
        if (OperatingSystem.IsWindows()) return null;
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        if (IsReadOnly(file)) return null;
        string folder = Path.GetDirectoryName(file)!;
        // A bind mount of the folder onto itself, then made read-only.
        if (Run("mount", "--bind", folder, folder) && Run("mount", "-o", "remount,ro,bind", folder, folder)) return null;
        Release(folder);
        return null;
    }

    public static bool IsReadOnly(string file)
    {
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
            return false;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return true;
        }
    }

    /// <summary>Undoes a mount made here (nothing when there is none).</summary>
    public static void Release(string folder)
    {
        string mounts = File.Exists("/proc/self/mounts") ? File.ReadAllText("/proc/self/mounts") : "";
        if (mounts.Contains(" " + folder + " ", StringComparison.Ordinal)) Run("umount", folder);
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
