using System.Numerics;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Data;

namespace Springbeat.Benchmarks;

/// <summary>
/// Opening the largest shipped map, file to records: the game's reader against a reader built on
/// Newtonsoft.Json, both reading the same file through the same decryption into the same records.
/// The JSON step alone is measured too, on text decrypted once. Goal: the game's reader at least
/// 2.5 times as fast as the other over the whole load.
/// </summary>
[MemoryDiagnoser]
public class MapLoadBenchmark
{
    private string _song = "";
    private string _json = "";
    private readonly JsonSerializerSettings _newtonsoft = new()
    {
        Converters = { new NewtonsoftVector3Converter(), new NewtonsoftQuaternionConverter() },
    };

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        AppPaths.Configure(BenchmarkAssets.Folder, Path.Combine(Path.GetTempPath(), "springbeat-bench-data"));
        var largest = new DirectoryInfo(Path.Combine(BenchmarkAssets.Folder, "Data", "Song")).GetFiles("*.ac").MaxBy(f => f.Length)!;
        _song = Path.GetFileNameWithoutExtension(largest.Name);
        _json = ReadWriteFileController.loadAndresetSongdataToDefault(_song, true, false);
        // Both readers must give the same records, or the race means nothing.
        var a = MapJson.FromJson(_json, "check");
        var b = JsonConvert.DeserializeObject<SaveMapData>(_json, _newtonsoft)!;
        if (MapJson.ToJson(a) != MapJson.ToJson(b)) throw new InvalidOperationException("the two readers disagree");
    }

    [GlobalCleanup]
    public void Cleanup() => AppPaths.Configure(null, null);

    [Benchmark(Baseline = true)]
    public SaveMapData LoadNewtonsoft()
        => JsonConvert.DeserializeObject<SaveMapData>(ReadWriteFileController.loadAndresetSongdataToDefault(_song, true, false), _newtonsoft)!;

    [Benchmark]
    public SaveMapData LoadGame() => MapJson.LoadMap(_song);

    [Benchmark]
    public SaveMapData JsonNewtonsoft() => JsonConvert.DeserializeObject<SaveMapData>(_json, _newtonsoft)!;

    [Benchmark]
    public SaveMapData JsonGame() => MapJson.FromJson(_json, "Map file");
}
