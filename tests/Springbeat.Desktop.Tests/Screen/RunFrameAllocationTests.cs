using System.Globalization;
using System.Text.RegularExpressions;
using Springbeat.Desktop.Tests.Commands;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>
/// A run in the real window, sound device and all: from the tap on, through the music's start, the
/// first landings, stars and sounds that end, no frame allocates on the game's thread (what --stats
/// counts). What the window does once (a native function's first call, a sound stream's opening) is
/// done before the run or off the game's thread.
/// </summary>
[Collection(DisplayAndSoundCollection.Name)]
[Trait("Category", "Screen")]
public class RunFrameAllocationTests
{
    [SkippableFact]
    public void No_frame_of_a_run_in_the_window_allocates()
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        using var dir = new TempFolder();
        var run = ProgramRun.Start(new[] { "play", "--song", "0", "--autoplay", "--stats", "--frames", "780", "--data-dir", dir.Path });
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var figures = Regex.Match(run.Output, @"run_frames=(\d+) run_frames_allocating=(\d+) run_bytes=(\d+) run_frames_collected=(\d+)");
        Assert.True(figures.Success, run.Output);
        int frames = int.Parse(figures.Groups[1].Value, CultureInfo.InvariantCulture);
        int collected = int.Parse(figures.Groups[4].Value, CultureInfo.InvariantCulture);
        Assert.True(frames > 150, $"only {frames} frames of the run were played");
        // Frames in which another thread's allocations set off a collection cannot be weighed; a
        // run that allocated would show in the many others.
        Assert.True(collected < frames / 10, run.Output);
        Assert.True(figures.Groups[2].Value == "0" && figures.Groups[3].Value == "0", run.Output);
    }
}
