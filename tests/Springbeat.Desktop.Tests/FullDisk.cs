using System.Diagnostics;

namespace Springbeat.Desktop.Tests;

/// <summary>
/// A folder on a disk with no room left: a small memory file system mounted on a fresh folder and
/// filled to the last byte. Only where mounting is allowed (root on Linux); null elsewhere.
/// </summary>
internal sealed class FullDisk : IDisposable
{
    private readonly TempFolder _folder;

    private FullDisk(TempFolder folder) => _folder = folder;

    public string Path => _folder.Path;

    public static FullDisk? TryMount()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var folder = new TempFolder();
        if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder.Path))
        {
            folder.Dispose();
            return null;
        }
        var disk = new FullDisk(folder);
        try
        {
            using var filler = new FileStream(System.IO.Path.Combine(folder.Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            var block = new byte[4096];
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        return disk;
    }

    public void Dispose()
    {
        // Lazily when a failed test left a file open on it, so no mount outlives the test.
        if (!Run("umount", Path)) Run("umount", "-l", Path);
        _folder.Dispose();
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
