using Springbeat.Desktop.Audio;
using Springbeat.Desktop.Portal;
using Springbeat.Desktop.Scenes;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Play;

namespace Springbeat.Desktop.Hosting;

/// <summary>
/// One run of the game in a window, as the window commands start it: set-up, the sound device,
/// the window, the scenes, the chosen scene, the frame loop, and the figures at exit.
/// Commands added later (play, editor) call <see cref="Run"/> with their own preparation.
/// </summary>
public static class WindowSession
{
    /// <summary>
    /// Runs the game; <paramref name="prepare"/> (if given) runs after the scenes are registered,
    /// may set the context's options, and returns the build index to open, else the scene from the
    /// options (or the first) opens.
    /// <paramref name="configure"/> may change the host before the scene opens (the autoplay input).
    /// <paramref name="refusedInput"/> (if given) says, once the window has closed, why the scene
    /// refused what it was given (a map that cannot be played): one line and exit code 2, as for any
    /// bad input. Returns the exit code.
    /// </summary>
    public static int Run(DesktopOptions options, Func<GameContext, int>? prepare = null, Action<DesktopHost>? configure = null, Func<string?>? refusedInput = null)
    {
        // A missing display is told before anything else is opened.
        var why = DisplayCheck.WhyNoDisplay(Environment.GetEnvironmentVariable);
        if (why != null) throw new UsageException(DisplayCheck.Message(why));

        using var startup = AppStartup.Begin(options);
        try
        {
            RaylibAudio.TryOpen();
            using (var host = new DesktopHost(options, startup.Context))
            {
                RaylibAudio.Install(host.World);
                host.Share = new WindowShare(host.World);
                startup.Context.Share = host.Share;
                host.RunUnderWay = static () => GameManager.InstanceOrNull?.IsRunning == true;
                using var chooser = PortalChooserOffer.Start(host.World, startup.Context);
                configure?.Invoke(host);
                DesktopScenes.RegisterAll(host.World.Scenes);
                int index = prepare != null ? prepare(startup.Context) : ResolveScene(host.World.Scenes, options.Scene);
                host.World.Scenes.LoadImmediate(index);
                host.Run();
                if (options.Stats)
                {
                    Console.WriteLine(host.Stats.Summary());
                    Console.WriteLine(host.Phases.Summary());
                    Console.WriteLine(host.StartupSummary());
                    Console.WriteLine(host.RenderScaleSummary());
                    Console.WriteLine(host.AllocationSummary());
                }
                if (refusedInput?.Invoke() is { } refused)
                {
                    Console.Error.WriteLine($"springbeat: {refused}");
                    return Commands.CommandLineApp.UsageError;
                }
                if (host.ScreenshotError != null)
                {
                    Console.Error.WriteLine($"springbeat: {host.ScreenshotError}");
                    return 1;
                }
            }
            return 0;
        }
        catch (Exception e) when (e is not UsageException)
        {
            startup.WriteToLogFile(LogLevel.Error, e.ToString());
            throw;
        }
        finally
        {
            RaylibAudio.Close();
        }
    }

    public static int ResolveScene(SceneManager scenes, string? name)
    {
        if (string.IsNullOrEmpty(name)) return DesktopScenes.FirstSceneIndex(scenes);
        int index = scenes.IndexOf(name);
        if (index < 0)
            throw new UsageException($"no scene is named \"{name}\" (scenes: {string.Join(", ", scenes.Names)})");
        return index;
    }
}
