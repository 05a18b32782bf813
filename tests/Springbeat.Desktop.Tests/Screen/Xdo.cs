using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>
/// Real X input through xdotool, and the Springbeat window it goes to. Presses are held for a few
/// frames, like a finger on a mouse: a press and release within one frame are not seen.
/// </summary>
internal static class Xdo
{
    /// <summary>How long a button or key stays down: longer than a slow frame, or the press is not seen.</summary>
    public const int HoldMs = 200;

    public const string Missing = "xdotool is not installed (.ci/run installs it): it sends the pointer events";

    public static bool Available()
    {
        try
        {
            return Run("version").Code == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>The display's size in pixels, or (0, 0) when xdotool cannot tell.</summary>
    public static (int Width, int Height) DisplaySize()
    {
        var (code, output) = Run("getdisplaygeometry");
        var parts = output.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (code != 0 || parts.Length < 2) return (0, 0);
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Waits for the window called Springbeat and returns its id.</summary>
    public static string WaitForWindow(Process program, int timeoutMs = 30_000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (program.HasExited) throw new InvalidOperationException($"the program ended (exit {program.ExitCode}) before its window appeared");
            var (code, output) = Run("search", "--name", "^Springbeat$");
            var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && first != null) return first;
            Thread.Sleep(100);
        }
        throw new TimeoutException("the Springbeat window did not appear");
    }

    public static void MoveTo(string window, Vector2 pixel) => Run("mousemove", "--window", window, Px(pixel.X), Px(pixel.Y));

    /// <summary>Moves to <paramref name="pixel"/> (window pixels) and clicks the left button there.</summary>
    public static void Click(string window, Vector2 pixel)
    {
        MoveTo(window, pixel);
        Thread.Sleep(80);
        Run("mousedown", "--window", window, "1");
        Thread.Sleep(HoldMs);
        Run("mouseup", "--window", window, "1");
    }

    /// <summary>The window's place on the screen (top left of its client area), in screen pixels.</summary>
    public static Vector2 Origin(string window)
    {
        var (code, output) = Run("getwindowgeometry", "--shell", window);
        if (code != 0) throw new InvalidOperationException("xdotool could not tell where the window is");
        int x = 0, y = 0;
        foreach (var line in output.Split('\n', StringSplitOptions.TrimEntries))
        {
            if (line.StartsWith("X=", StringComparison.Ordinal)) x = int.Parse(line[2..], CultureInfo.InvariantCulture);
            if (line.StartsWith("Y=", StringComparison.Ordinal)) y = int.Parse(line[2..], CultureInfo.InvariantCulture);
        }
        return new Vector2(x, y);
    }

    /// <summary>
    /// A click of the pointer device itself (through the X server's test device, not sent to the
    /// window), at <paramref name="pixel"/> of the window, held <paramref name="holdMs"/>: 0 is a
    /// press and a release in one go, quicker than any frame, as a touchpad tap.
    /// </summary>
    public static void DeviceClick(string window, Vector2 pixel, int holdMs)
    {
        var at = Origin(window) + pixel;
        Run("mousemove", Px(at.X), Px(at.Y));
        Thread.Sleep(80);
        if (holdMs <= 0)
        {
            Run("mousedown", "1", "mouseup", "1");
            return;
        }
        Run("mousedown", "1");
        Thread.Sleep(holdMs);
        Run("mouseup", "1");
    }

    /// <summary>One notch of the wheel: button 4 up, 5 down.</summary>
    public static void Wheel(string window, bool down) => Run("click", "--window", window, down ? "5" : "4");

    public static void Key(string window, string key)
    {
        Run("keydown", "--window", window, key);
        Thread.Sleep(HoldMs);
        Run("keyup", "--window", window, key);
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    public static (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        _ = error.Result;
        return (p.ExitCode, output);
    }
}
