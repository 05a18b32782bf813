/*
 * Two of these tests run DesktopHost inside the test process: they begin the startup, build the
 * host from its context, register the scenes, load the gallery and then step a set number of
 * frames. They judge the result by the host's counters and the thread's allocated bytes. The third
 * starts the program through ProgramRun and reads its exit code and error output. Each works in
 * its own temporary folder and is skipped where there is no display.
 */
using Springbeat.Desktop.Hosting;
using Springbeat.Desktop.Scenes;
using Springbeat.Desktop.Tests.Commands;
using Springbeat.Engine;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>The host in a real window: a steady frame allocates nothing, the 3D view is left out only where a panel hides it, and a wrong scene name is refused.</summary>
[Collection(DisplayAndSoundCollection.Name)]
[Trait("Category", "Screen")]
public class WindowTests
{
    [SkippableFact]
    public void A_steady_gallery_frame_allocates_nothing()
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        using var dir = new TempFolder();
        var options = new DesktopOptions { Fps = 0, DataDir = dir.Path, Seed = 3 };
        // Disposal runs in reverse order of declaration: the host first, then the startup, and the
        // data folder last.
        using var startup = AppStartup.Begin(options);
        using var host = new DesktopHost(options, startup.Context);
        // As the program's window has it: the share button's help is asked every frame whether a picture is wanted.
        host.Share = new WindowShare(host.World);
        DesktopScenes.RegisterAll(host.World.Scenes);
        host.World.Scenes.LoadImmediate(DesktopScenes.GalleryIndex);
        // Warm up: textures, fonts, text layouts, batch arrays and the JIT settle in the first frames.
        host.Run(120);
        // The baseline and the later reading are per thread, so what other threads allocate does
        // not count against the frames.
        long before = ThreadAllocations.Begin();
        host.Run(240);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 120 warm-up frames plus 240 measured ones: a run that stopped early would allocate
        // little and pass for the wrong reason.
        Assert.Equal(360, host.FrameCount);
        // The limit leaves about 4 bytes a frame. An object takes at least 24 bytes in a 64-bit
        // process, so one per frame would come to 5760 and fail.
        Assert.True(allocated < 1024, $"240 frames allocated {allocated} bytes");
        // The lower bound shows that meshes were really drawn in the frames measured.
        Assert.InRange(host.LastDrawCalls, 1, 40);
    }

    [SkippableFact]
    public void The_3D_view_is_left_out_only_under_a_panel_that_hides_all_of_it()
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        using var dir = new TempFolder();
        var options = new DesktopOptions { Fps = 0, DataDir = dir.Path, Seed = 3 };
        using var startup = AppStartup.Begin(options);
        using var host = new DesktopHost(options, startup.Context);
        DesktopScenes.RegisterAll(host.World.Scenes);
        host.World.Scenes.LoadImmediate(DesktopScenes.GalleryIndex);
        host.Run(3);
        // The uncovered scene must draw meshes first, or a count of zero under the panel would
        // prove nothing.
        Assert.True(host.LastDrawCalls > 0);

        var canvas = new GameObject("Cover");
        canvas.AddComponent<Canvas>().sortOrder = 50;
        var panel = new GameObject("Panel", canvas.transform);
        var image = panel.AddComponent<Image>();
        var dark = new Color(0.1f, 0.1f, 0.2f);
        var opaquePicture = Texture.LinearGradient(Color.white, new Color(0.2f, 0.3f, 0.5f));
        var clearPicture = Texture.Glow(Color.white);
        // Each case that must not hide the view spoils one property of a full, opaque, square
        // panel: alpha, picture, corners or extent. Hidden is the expected outcome.
        var cases = new (string What, Color Colour, float Radius, float Inset, Texture? Picture, bool Hidden)[]
        {
            ("opaque colour", dark, 0f, 0f, null, true),
            ("translucent colour", dark.WithAlpha(0.9f), 0f, 0f, null, false),
            ("opaque picture", Color.white, 0f, 0f, opaquePicture, true),
            ("picture with clear parts", Color.white, 0f, 0f, clearPicture, false),
            ("rounded corners", dark, 30f, 0f, null, false),
            ("short of the bottom edge", dark, 0f, 40f, null, false),
        };
        foreach (var c in cases)
        {
            // One panel serves all the cases, so inset, colour, radius and sprite are all set each
            // time; a value left from the case before would blur which property decided.
            RectTransform.Of(panel).Stretch(0f, 0f, 0f, c.Inset);
            image.color = c.Colour;
            image.cornerRadius = c.Radius;
            image.sprite = c.Picture == null ? null : new Sprite(c.Picture.Key, new System.Numerics.Vector2(256f, 256f), c.Picture.Key);
            // LastDrawCalls changes only by running frames, so the new settings must be drawn
            // before it is read.
            host.Run(2);
            // Checks both directions: a hiding panel must bring the mesh calls to zero, and any
            // other must leave at least one.
            Assert.True(c.Hidden == (host.LastDrawCalls == 0), $"{c.What}: {host.LastDrawCalls} mesh draw calls");
        }
    }

    [SkippableFact]
    public void An_unknown_scene_is_refused_with_the_list_of_scenes()
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        using var dir = new TempFolder();
        var run = ProgramRun.Start(new[] { "--scene", "no-such-scene", "--frames", "2", "--data-dir", dir.Path });
        Assert.Equal(2, run.ExitCode);
        // Exactly one error line may carry the program's prefix, and that same line must name both
        // the refused scene and a valid one.
        var line = Assert.Single(run.OwnErrorLines, l => l.StartsWith("springbeat:", StringComparison.Ordinal));
        Assert.Contains("no-such-scene", line);
        Assert.Contains("gallery", line);
    }
}
