using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>The window opens as large as the screen holds at 9 : 16, and where and how large the player left it.</summary>
[Collection(DisplayAndSoundCollection.Name)]
[Trait("Category", "Screen")]
public class WindowSizeTests
{
    [SkippableFact]
    public void The_first_window_fits_the_screen_and_the_next_start_opens_where_the_player_left_it()
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        Skip.IfNot(Xdo.Available(), Xdo.Missing);
        var (dw, dh) = Xdo.DisplaySize();
        Skip.If(dw < 500 || dh < 600, $"the display ({dw} × {dh}) is too small");
        using var dir = new TempFolder();
        var log = new GameLog(Path.Combine(dir.Path, "springbeat.log"));

        // First start: the whole height of a bare display (no panels, no title bars), at 9 : 16.
        var (w, h, _, _) = Start(dir.Path, log, -1, out var window, out var program);
        try
        {
            Assert.Equal(dh, h);
            Assert.Equal(h * 9 / 16, w);
            // The player makes it smaller and moves it.
            Xdo.Run("windowsize", window, "400", "700");
            Xdo.Run("windowmove", window, "50", "30");
            Thread.Sleep(1500);
        }
        finally
        {
            X11Close.Request(window);
            if (!program.WaitForExit(15_000)) program.Kill(entireProcessTree: true);
        }

        var again = Start(dir.Path, log, log.Last, out window, out program);
        try
        {
            Assert.Equal((400, 700, 50, 30), again);
            var at = Xdo.Origin(window);
            Assert.Equal((50f, 30f), (at.X, at.Y));
        }
        finally
        {
            X11Close.Request(window);
            if (!program.WaitForExit(15_000)) program.Kill(entireProcessTree: true);
        }
    }

    /// <summary>Starts the song list in a window; the window's size and place as the program said it placed it.</summary>
    private static (int W, int H, int X, int Y) Start(string data, GameLog log, int after, out string window, out Process program)
    {
        program = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "springbeat.dll"), "--data-dir", data, "--scene", "Songs" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        _ = program.StandardOutput.ReadToEndAsync();
        _ = program.StandardError.ReadToEndAsync();
        window = Xdo.WaitForWindow(program);
        int line = log.WaitFor("Window: ", after, program: program);
        var m = Regex.Match(log.Lines[line], @"Window: (\d+) x (\d+) at (-?\d+), (-?\d+)");
        Assert.True(m.Success, log.Lines[line]);
        int Get(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        log.WaitFor("Scene loaded: Songs (1)", line, program: program);
        return (Get(1), Get(2), Get(3), Get(4));
    }
}
