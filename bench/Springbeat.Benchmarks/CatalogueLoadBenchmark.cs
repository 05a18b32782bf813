using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Springbeat.Engine;
using Springbeat.Game.Content;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;

namespace Springbeat.Benchmarks;

/// <summary>
/// Reading the shipped catalogue as the game does at start: every entry checked and every song's
/// recipe read into a clip of known length (nothing rendered). Goal: under 5 ms. The game reads it
/// once a run, so the first load in a fresh process counts: the FirstLoad job measures only that
/// call (in 20 processes), after the JSON reader and file code have been used once, as they have in
/// the game by then (its build settings are read before the song list opens). The default job
/// gives the load once everything is warm.
/// </summary>
[MemoryDiagnoser]
[SimpleJob]
[SimpleJob(RunStrategy.ColdStart, launchCount: 20, warmupCount: 0, iterationCount: 1, id: "FirstLoad")]
public class CatalogueLoadBenchmark
{
    private string _catalogue = "";
    private string _cache = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _catalogue = Path.Combine(BenchmarkAssets.Folder, GameContext.CatalogueFile);
        _cache = Path.Combine(Path.GetTempPath(), "springbeat-bench-cache-unused");
        BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName));
    }

    [Benchmark]
    public DataSong LoadCatalogue() => DataSong.Load(_catalogue, audio => SongLibrary.LoadClip(BenchmarkAssets.Folder, audio, _cache));
}
