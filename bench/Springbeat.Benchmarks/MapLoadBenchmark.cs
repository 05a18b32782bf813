using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Data;

namespace Springbeat.Benchmarks;

/// <summary>
/// Opening the largest shipped map, file to records: the game's reader against a reader built on
/// Newtonsoft.Json. Both read the same file through the same decryption (the game's, into UTF-8
/// bytes) into the same records; only the JSON reader differs. The JSON step alone is measured
/// too, on text decrypted once. Goal: the game's load at least 2.5 times as fast as the other.
/// </summary>
[MemoryDiagnoser]
public class MapLoadBenchmark
{
    private string _song = "";
    private string _path = "";
    private string _json = "";
    private ReadWriteFileController _files = null!;
    private byte[] _utf8 = [];
    private readonly JsonSerializer _newtonsoft = JsonSerializer.Create(new JsonSerializerSettings
    {
        Converters = { new NewtonsoftVector3Converter(), new NewtonsoftQuaternionConverter() },
    });

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _files = new ReadWriteFileController(new HostContext(new AppFolders(BenchmarkAssets.Folder, Path.Combine(Path.GetTempPath(), "springbeat-bench-data"))));
        var largest = new DirectoryInfo(Path.Combine(BenchmarkAssets.Folder, "Data", "Song")).GetFiles("*.ac").MaxBy(f => f.Length)!;
        _song = Path.GetFileNameWithoutExtension(largest.Name);
        _path = _files.ShippedMapPath(_song);
        _json = _files.loadAndResetSongdataToDefault(_song, true, false);
        _utf8 = System.Text.Encoding.UTF8.GetBytes(_json);
        // Both readers must give the same records, or the race means nothing.
        if (MapJson.ToJson(LoadGame()) != _json || MapJson.ToJson(LoadNewtonsoft()) != _json)
            throw new InvalidOperationException("the two readers disagree");
    }

    [Benchmark(Baseline = true)]
    public SaveMapData LoadNewtonsoft()
    {
        using var plain = EncryptedMapFile.TryRead(_path, ReadWriteFileController.keyEncrypt) ?? throw new InvalidDataException(_path);
        using var text = new StreamReader(plain.OpenRead());
        using var json = new JsonTextReader(text);
        return _newtonsoft.Deserialize<SaveMapData>(json)!;
    }

    [Benchmark]
    public SaveMapData LoadGame() => MapJson.LoadMap(_files, _song);

    [Benchmark]
    public SaveMapData JsonNewtonsoft()
    {
        using var json = new JsonTextReader(new StringReader(_json));
        return _newtonsoft.Deserialize<SaveMapData>(json)!;
    }

    [Benchmark]
    public SaveMapData JsonGame() => MapJson.FromUtf8(_utf8, "Map file");
}
