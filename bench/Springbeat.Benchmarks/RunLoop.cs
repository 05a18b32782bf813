/*
 * Times frames of song 0 in batches of 4,000, restarting the run for each, until the wall-clock
 * limit passes.
 */
namespace Springbeat.Benchmarks;

internal static class RunLoop
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        using var game = new ShippedGame();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        // Accumulates over the batches but excludes StartRun, whose scene loading would inflate
        // the average.
        var run = new System.Diagnostics.Stopwatch();
        // Checked only between batches, so the last one can overrun.
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            game.StartRun(0);
            run.Start();
            game.Host.RunFrames(4000);
            run.Stop();
            frames += 4000;
        }
        Console.WriteLine($"{frames} frames, {run.Elapsed.TotalMilliseconds * 1000 / frames:0.00} us/frame");
        return 0;
    }
}
