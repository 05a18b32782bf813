using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Springbeat.Engine;
using Springbeat.Game.Play;

namespace Springbeat.Benchmarks;

/// <summary>
/// The autoplay pass as <c>springbeat autoplay --all</c> plays it: every shipped song by the
/// autoplay driver in one host each, headless, on one settings store (cleared between songs).
/// Warm here (the JIT's work done): what a pass costs once the code is compiled; the whole
/// process, start-up included, is timed by the process-figures command. Goal for the process:
/// under 0.8 s.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 10)]
public class AutoplayPassBenchmark
{
    private ShippedGame _game = null!;
    private int _songs;

    [GlobalSetup]
    public void Setup()
    {
        _game = new ShippedGame();
        _songs = _game.Context.Catalogue.songs.Length;
    }

    [Benchmark]
    public int Pass()
    {
        int frames = 0;
        for (int s = 0; s < _songs; s++)
        {
            var result = AutoplayRunner.Run(_game.Context, s, seed: 1);
            if (result.Error != null || !result.Win) throw new InvalidOperationException($"song {s}: {result.Error ?? "not won"}");
            frames += result.Frames;
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
