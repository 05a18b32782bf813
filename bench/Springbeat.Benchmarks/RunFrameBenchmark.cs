using BenchmarkDotNet.Attributes;
using Springbeat.Engine;
using Springbeat.Game.Scenes;

namespace Springbeat.Benchmarks;

/// <summary>
/// Headless frames of the shipped game in steady state: the song list standing open, the play
/// scene's start panel (the ball bouncing on its pad), and a run under way (song 0 by the autoplay
/// driver, landings included: each iteration restarts the run and plays 4,000 of its frames).
/// Goal: at most 2 µs a frame and 0 bytes in every one.
/// </summary>
[MemoryDiagnoser]
public class RunFrameBenchmark
{
    private const int RunFrames = 4000;
    private ShippedGame _game = null!;

    [GlobalSetup(Targets = [nameof(SongList)])]
    public void SetupSongList()
    {
        _game = new ShippedGame();
        _game.Host.World.Scenes.LoadImmediate(GameScenes.SongList);
        _game.Host.RunFrames(600); // rows built, ads loaded, every routine cycling
    }

    [GlobalSetup(Targets = [nameof(StartPanel)])]
    public void SetupStartPanel()
    {
        _game = new ShippedGame();
        _game.Driver.StartDelayFrames = int.MaxValue; // the driver never taps
        _game.Context.Prefs.MusicPlay = 0;
        _game.Host.World.Scenes.LoadImmediate(GameScenes.Play);
        _game.Host.RunFrames(600);
    }

    [GlobalSetup(Targets = [nameof(Run)])]
    public void SetupRun() => _game = new ShippedGame();

    [IterationSetup(Target = nameof(Run))]
    public void RestartRun() => _game.StartRun(0);

    [Benchmark]
    public void SongList() => _game.Host.Frame(HeadlessHost.FrameSeconds);

    [Benchmark]
    public void StartPanel() => _game.Host.Frame(HeadlessHost.FrameSeconds);

    /// <summary>Per frame of a run: 4,000 frames after the tap, about 110 landings among them.</summary>
    [Benchmark(OperationsPerInvoke = RunFrames)]
    [InvocationCount(1)]
    public void Run() => _game.Host.RunFrames(RunFrames);

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
