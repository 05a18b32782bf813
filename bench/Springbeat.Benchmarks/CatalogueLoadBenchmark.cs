using BenchmarkDotNet.Attributes;
using Springbeat.Engine;
using Springbeat.Game.Content;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;

namespace Springbeat.Benchmarks;

/// <summary>
/// Reading the shipped catalogue as the game does at start: every entry checked and every song's
/// recipe read into a clip of known length (nothing rendered). Goal: under 5 ms.
/// </summary>
[MemoryDiagnoser]
public class CatalogueLoadBenchmark
{
    private string _catalogue = "";
    private string _cache = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _catalogue = Path.Combine(BenchmarkAssets.Folder, GameAssets.CatalogueFile);
        _cache = Path.Combine(Path.GetTempPath(), "springbeat-bench-cache-unused");
    }

    [Benchmark]
    public DataSong LoadCatalogue() => DataSong.Load(_catalogue, audio => SongLibrary.LoadClip(BenchmarkAssets.Folder, audio, _cache));
}
