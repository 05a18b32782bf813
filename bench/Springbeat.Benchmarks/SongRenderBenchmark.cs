using BenchmarkDotNet.Attributes;
using Springbeat.Game.Content;

namespace Springbeat.Benchmarks;

/// <summary>Rendering one two-minute song from its recipe (the wait before a song's first play
/// when it is not cached yet). Goal: 300 times real time, 0.41 s for the 123 s song; the memory
/// it holds at once is shown by the render-memory command (goal: under 120 MB).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 6)]
public class SongRenderBenchmark
{
    private SongRecipe _recipe = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "assets", CatalogueWriter.FileName))) dir = dir.Parent;
        if (dir == null) throw new DirectoryNotFoundException("No assets/catalogue.json above " + AppContext.BaseDirectory);
        // The calm song runs 123 s, the nearest of the eight to two minutes.
        _recipe = SongRecipe.Load(Path.Combine(dir.FullName, "assets", CatalogueWriter.AudioPath("lanterns_on_slow_water")));
    }

    [Benchmark]
    public float[] RenderTwoMinuteSong() => SongRenderer.Render(_recipe);
}
