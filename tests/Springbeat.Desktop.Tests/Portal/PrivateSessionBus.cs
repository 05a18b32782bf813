using System.ComponentModel;
using System.Diagnostics;

namespace Springbeat.Desktop.Tests.Portal;

/// <summary>
/// A session bus of the test's own: a dbus-daemon on a socket in a temporary folder, stopped at
/// dispose. Where no daemon can start (Debian's dbus package is missing), <see cref="Unavailable"/>
/// says why and the tests that need it are skipped.
/// </summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process? _daemon;
    private readonly string _folder;

    public PrivateSessionBus()
    {
        _folder = Directory.CreateTempSubdirectory("springbeat-bus-").FullName;
        var start = new ProcessStartInfo("dbus-daemon")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in (string[])["--session", "--nofork", "--nopidfile", "--print-address=1", "--address=unix:path=" + Path.Combine(_folder, "bus")])
            start.ArgumentList.Add(argument);
        try
        {
            _daemon = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            Unavailable = "no dbus-daemon to run a session bus with (Debian's dbus package): " + e.Message;
            return;
        }
        // The daemon prints its address once it listens.
        var line = _daemon!.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Unavailable = "dbus-daemon did not start: " + (_daemon.HasExited ? _daemon.StandardError.ReadToEnd().Trim() : "it printed no address");
            return;
        }
        Address = line.Result.Trim();
    }

    /// <summary>The bus's address, for a connection of its own.</summary>
    public string? Address { get; }

    /// <summary>Why there is no bus, or null when there is one.</summary>
    public string? Unavailable { get; }

    public void Dispose()
    {
        if (_daemon != null)
        {
            if (!_daemon.HasExited) _daemon.Kill();
            _daemon.WaitForExit(5000);
            _daemon.Dispose();
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
