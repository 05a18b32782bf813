using System.Diagnostics;
using Springbeat.Desktop.Gallery;
using Springbeat.Desktop.Rendering;
using Springbeat.Desktop.Scenes;
using Springbeat.Desktop.Tests.Commands;
using Springbeat.Engine;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>
/// Real X pointer events (xdotool) on the gallery in a window wider than the canvas: the wheel
/// over the list scrolls it and a click on the toggle turns it off, so window pixels reach the
/// widgets through the letterbox.
/// </summary>
[Collection(DisplayAndSoundCollection.Name)]
[Trait("Category", "Screen")]
public class PointerInputTests
{
    private const int WindowWidth = 700;
    private const int WindowHeight = 960;

    [SkippableFact]
    public void The_wheel_and_a_click_reach_the_widgets_through_the_letterbox()
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        Skip.IfNot(Xdo.Available(), Xdo.Missing);
        using var dir = new TempFolder();
        string png = Path.Combine(dir.Path, "input.png");

        var box = new Letterbox(WindowWidth, WindowHeight);
        var host = new HeadlessHost();
        DesktopScenes.RegisterAll(host.World.Scenes);
        host.World.Scenes.LoadImmediate(DesktopScenes.GalleryIndex);
        var list = RectTransform.Of(GameObject.Find(GalleryScene.ListName)!).screenRect;
        var toggleBox = RectTransform.Of(GameObject.Find(GalleryScene.ToggleName)!.transform.Find("Box")!.gameObject).screenRect;
        var firstDot = RectTransform.Of(GameObject.Find("Row 1")!.transform.Find("Dot")!.gameObject).screenRect;

        var program = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "springbeat.dll"), "screenshot", "--scene", "gallery", "--fps", "30", "--frames", "150",
                "--windowed", $"{WindowWidth}x{WindowHeight}", "--out", png, "--data-dir", dir.Path },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            string window = Xdo.WaitForWindow(program);
            Thread.Sleep(800);
            Xdo.MoveTo(window, box.CanvasToWindow(list.center));
            Thread.Sleep(200);
            for (int i = 0; i < 3; i++)
            {
                Xdo.Wheel(window, down: true);
                Thread.Sleep(120);
            }
            Xdo.Click(window, box.CanvasToWindow(toggleBox.center));
            Assert.True(program.WaitForExit(60_000), "the program did not finish");
            Assert.Equal(0, program.ExitCode);
        }
        finally
        {
            if (!program.HasExited) program.Kill(entireProcessTree: true);
        }

        var image = new PngImage(png);
        Assert.Equal((WindowWidth, WindowHeight), (image.Width, image.Height));
        // The toggle was on (its mint checkmark showing) and is off now.
        var check = MeanAt(image, box, new UiRect(toggleBox.center.X - 10f, toggleBox.center.Y - 10f, 20f, 20f));
        Assert.True(PngImage.Distance(check, GalleryPalette.Mint) > 0.35f, $"the checkmark still shows: {check}");
        // Three notches of 120 units move rows of 92 on by four: row 5's dot stands where row 1's was.
        var dot = MeanAt(image, box, new UiRect(firstDot.center.X - 5f, firstDot.center.Y - 5f, 10f, 10f));
        var row5 = GalleryPalette.Platforms[4 % GalleryPalette.Platforms.Length];
        Assert.True(PngImage.Distance(dot, row5) < 0.15f, $"the first row's dot is {dot}, row 5's colour is {row5}");
        // The bars beside the canvas stay black.
        Assert.True(PngImage.Distance(image[box.X / 2, WindowHeight / 2], Color.black) < 0.02f);
    }

    private static Color MeanAt(PngImage image, Letterbox box, UiRect canvas)
    {
        var p = box.CanvasToWindow(canvas.position);
        return image.Mean(new UiRect(p.X, p.Y, canvas.width * box.Scale, canvas.height * box.Scale), 1f);
    }
}
