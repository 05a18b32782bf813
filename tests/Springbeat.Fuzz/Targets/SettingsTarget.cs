/*
 * Checks that a settings store survives a damaged file on disk. Prepare builds one valid store in
 * a temporary folder and keeps its bytes in _sound, so it has to run before the first Run. Run
 * damages those bytes in a way decided by the seed, writes them to a folder owned by the calling
 * thread, then opens, reads, changes and closes the store there. Run catches nothing, so an
 * exception from the store reaches the caller instead of becoming an Outcome.
 */
using Springbeat.Engine;
using Springbeat.Engine.Storage;

namespace Springbeat.Fuzz.Targets;

/// <summary>
/// Damaged settings files (a sound store's bytes flipped, cut and repeated): the store always
/// opens, reads, takes sets and closes without throwing; what it could not use it says.
/// </summary>
public sealed class SettingsTarget : IFuzzTarget
{
    private byte[] _sound = Array.Empty<byte>();
    private readonly ThreadLocal<string> _folder = new(() =>
    {
        string f = Path.Combine(Path.GetTempPath(), "springbeat-fuzz-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(f);
        return f;
    });

    public string Name => "settings";

    public void Prepare(RepoFiles files)
    {
        string folder = Path.Combine(Path.GetTempPath(), "springbeat-fuzz-settings-source-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "settings.db");
        Log.ToConsole = false;
        // The block closes the store before its file is read below, so _sound holds what a closed
        // store leaves on disk.
        using (var store = SettingsStore.Open(path))
        {
            store.SetString("DATA_VER", "1.0.0");
            for (int i = 0; i < 40; i++)
            {
                store.SetInt("HigScore" + i, 1000 + i);
                store.SetInt("rank" + i, i % 4);
                store.SetString("typeSong" + i, i % 3 == 0 ? "Ad" : "Default");
            }
        }
        _sound = File.ReadAllBytes(path);
        Directory.Delete(folder, recursive: true);
    }

    public Outcome Run(ulong seed)
    {
        var random = new Random((int)seed ^ (int)(seed >> 32));
        string folder = _folder.Value!;
        // Leftovers have to go first: a ".damaged-" file from an earlier run on this thread would
        // turn a sound result into Refused.
        foreach (var old in Directory.GetFiles(folder)) File.Delete(old);
        string path = Path.Combine(folder, "settings.db");
        File.WriteAllBytes(path, Mutator.Bytes(_sound, random));
        using var store = SettingsStore.Open(path);
        store.GetInt("HigScore3");
        store.GetString("DATA_VER");
        store.SetInt("HigScore3", 5000);
        store.SetIntIfGreater("HigScore4", 7000);
        store.DeleteKey("rank2");
        if (store.GetInt("HigScore3") != 5000) throw new InvalidOperationException("a set did not read back");
        bool sound = store.NotSavedReason == null && Directory.GetFiles(folder).All(f => !f.Contains(".damaged-", StringComparison.Ordinal));
        return sound ? Outcome.Taken : Outcome.Refused;
    }
}
