using System.Text;
using Springbeat.Engine.Storage;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Editor;

namespace Springbeat.Fuzz.Targets;

/// <summary>
/// Damaged map files: the shipped maps' JSON damaged (and, a fifth of the time, their encrypted
/// text), read as the game reads a map and held to the load rules. Only a map, or the reader's
/// <see cref="MapFormatException"/> / <see cref="DecryptionException"/>, may come out.
/// </summary>
public sealed class MapReaderTarget : IFuzzTarget
{
    private readonly List<string> _json = new();
    private readonly List<string> _encrypted = new();

    public string Name => "map-reader";

    public void Prepare(RepoFiles files)
    {
        using var game = new GameContext(new AppFolders(files.Assets, Path.Combine(Path.GetTempPath(), "springbeat-fuzz-unused")));
        foreach (var file in Directory.GetFiles(Path.Combine(files.Assets, "Data", "Song"), "*.ac").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            _json.Add(game.Files.loadAndResetSongdataToDefault(name, true, false));
            _encrypted.Add(File.ReadAllText(file));
        }
    }

    public Outcome Run(ulong seed)
    {
        var random = new Random((int)seed ^ (int)(seed >> 32));
        int pick = random.Next(_json.Count);
        try
        {
            string json;
            if (random.Next(5) == 0)
            {
                var damaged = Encoding.UTF8.GetString(Mutator.Bytes(Encoding.UTF8.GetBytes(_encrypted[pick]), random));
                json = Cryptography.Decrypt(damaged, ReadWriteFileController.keyEncrypt);
            }
            else json = Mutator.Json(_json[pick], random);
            var map = MapJson.FromUtf8(Encoding.UTF8.GetBytes(json), "fuzzed map");
            return MapChecks.LoadProblem(map, 120) == null ? Outcome.Taken : Outcome.Refused;
        }
        catch (Exception e) when (e is MapFormatException or DecryptionException)
        {
            return Outcome.Refused;
        }
    }
}
