using Springbeat.Desktop.Hosting;
using Springbeat.Desktop.Scenes;
using Springbeat.Desktop.Tests.Commands;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>The host in a real window: a steady frame allocates nothing, and a wrong scene name is refused.</summary>
[Trait("Category", "Screen")]
public class WindowTests
{
    [SkippableFact]
    public void A_steady_gallery_frame_allocates_nothing()
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        using var dir = new TempFolder();
        var options = new DesktopOptions { Fps = 0, DataDir = dir.Path, Seed = 3 };
        using var startup = AppStartup.Begin(options);
        using var host = new DesktopHost(options);
        DesktopScenes.RegisterAll(host.World.Scenes);
        host.World.Scenes.LoadImmediate(DesktopScenes.GalleryIndex);
        // Warm up: textures, fonts, text layouts, batch arrays and the JIT settle in the first frames.
        host.Run(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(240);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(360, host.FrameCount);
        Assert.True(allocated < 1024, $"240 frames allocated {allocated} bytes");
        Assert.InRange(host.LastDrawCalls, 1, 40);
    }

    [SkippableFact]
    public void An_unknown_scene_is_refused_with_the_list_of_scenes()
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        using var dir = new TempFolder();
        var run = ProgramRun.Start(new[] { "--scene", "no-such-scene", "--frames", "2", "--data-dir", dir.Path });
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.OwnErrorLines, l => l.StartsWith("springbeat:", StringComparison.Ordinal));
        Assert.Contains("no-such-scene", line);
        Assert.Contains("gallery", line);
    }
}
