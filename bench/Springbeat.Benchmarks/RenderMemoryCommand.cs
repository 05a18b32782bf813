using System.Diagnostics;
using Springbeat.Game.Content;

namespace Springbeat.Benchmarks;

/// <summary>
/// `render-memory [name]`: the memory one song render holds at once, which BenchmarkDotNet does not
/// show. One render in a fresh process: bytes allocated, and the peak resident set over the
/// process's size just before it (the kernel's high-water mark, reset first); then the time of a
/// few more renders. Goal: under 120 MB for the 123 s song.
/// </summary>
internal static class RenderMemoryCommand
{
    public static int Run(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "lanterns_on_slow_water";
        var recipe = SongRecipe.Load(Path.Combine(BenchmarkAssets.Folder, CatalogueWriter.AudioPath(name)));
        double seconds = SongRenderer.LengthSeconds(recipe);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long baseline = StatusKilobytes("VmRSS") * 1024;
        bool reset = ResetPeak();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        var samples = SongRenderer.Render(recipe);
        clock.Stop();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        long peak = StatusKilobytes("VmHWM") * 1024;
        var info = GC.GetGCMemoryInfo(GCKind.Any);

        Console.WriteLine($"song {name}: {seconds:0.0} s, {samples.Length} samples ({samples.Length * 4 / 1e6:0.0} MB output)");
        Console.WriteLine($"first render (with JIT): {clock.Elapsed.TotalMilliseconds:0} ms, {seconds / clock.Elapsed.TotalSeconds:0}x real time");
        Console.WriteLine($"allocated: {allocated / 1e6:0.0} MB");
        Console.WriteLine(reset
            ? $"peak resident set over the start: {(peak - baseline) / 1e6:0.0} MB (start {baseline / 1e6:0.0} MB, peak {peak / 1e6:0.0} MB)"
            : $"peak resident set of the process: {peak / 1e6:0.0} MB (the peak could not be reset; start {baseline / 1e6:0.0} MB)");
        Console.WriteLine($"GC heap after the render: {info.HeapSizeBytes / 1e6:0.0} MB, committed {info.TotalCommittedBytes / 1e6:0.0} MB");

        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            clock.Restart();
            SongRenderer.Render(recipe);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"next renders: median {times[2]:0} ms ({seconds / (times[2] / 1000):0}x real time), best {times[0]:0} ms, worst {times[^1]:0} ms");
        GC.KeepAlive(samples);
        return 0;
    }

    private static long StatusKilobytes(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("/proc/self/status has no " + field);
    }

    /// <summary>Writing 5 to clear_refs sets the high-water mark back to the present size.</summary>
    private static bool ResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
