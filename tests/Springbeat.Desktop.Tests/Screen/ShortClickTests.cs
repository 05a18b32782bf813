using System.Diagnostics;
using System.Numerics;
using Springbeat.Desktop.Rendering;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Scenes;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>
/// Clicks of the pointer device quicker than a frame (a touchpad tap, a quick click) reach the
/// game: the press and the release come from the X server's own events, not from the window's
/// state once a frame.
/// </summary>
[Collection(DisplayAndSoundCollection.Name)]
[Trait("Category", "Screen")]
public class ShortClickTests
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_click_shorter_than_a_frame_on_the_start_panel_starts_the_run(int holdMs)
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        Skip.IfNot(Xdo.Available(), Xdo.Missing);
        var (dw, dh) = Xdo.DisplaySize();
        Skip.If(dw < WindowWidth || dh < WindowHeight, $"the display ({dw} × {dh}) is smaller than the window");

        _ = new HeadlessHost(new GameContext());
        var panel = RectTransform.Of(PlayOverlay.Build(null).panelStart!).screenRect;
        var box = new Letterbox(WindowWidth, WindowHeight);
        using var dir = new TempFolder();
        var log = new GameLog(Path.Combine(dir.Path, "springbeat.log"));
        var program = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "springbeat.dll"), "play", "--song", "0", "--data-dir", dir.Path,
                "--windowed", $"{WindowWidth}x{WindowHeight}" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var stdout = program.StandardOutput.ReadToEndAsync();
        var stderr = program.StandardError.ReadToEndAsync();
        try
        {
            string window = Xdo.WaitForWindow(program);
            int line = log.WaitFor("Scene loaded: Play (2)", program: program);
            Assert.DoesNotContain(log.Lines, l => l.Contains("a click shorter than a frame may be missed", StringComparison.Ordinal));
            // The start panel opens once the song's sound is made: each click before it is not taken.
            int started = -1;
            for (int attempt = 0; attempt < 20 && started < 0; attempt++)
            {
                Xdo.DeviceClick(window, box.CanvasToWindow(panel.center), holdMs);
                try { started = log.WaitFor("The run starts", line, timeoutMs: 1_000, program: program); }
                catch (TimeoutException) when (attempt < 19) { }
            }
            // (Read once a frame, every one of these clicks was lost.)
            Assert.True(started >= 0, "no quick click was taken:\n" + log.Tail());
        }
        finally
        {
            if (!program.HasExited) program.Kill(entireProcessTree: true);
            _ = stdout.Result;
            _ = stderr.Result;
        }
    }
}
