using System.Globalization;
using Springbeat.Engine;
using Springbeat.Engine.Storage;

namespace Springbeat.Game.Data;

/// <summary>
/// Every finished run, kept in the settings store per song: "runCount" + the song number holds how
/// many there are, "run" + the song number + "." + n (from 1) each one (<see cref="RunRecord"/>'s
/// line). A song's best runs are its highest scores, the latest first among equal scores; a
/// damaged record is left out with one log line.
/// </summary>
public sealed class RunHistory
{
    public const string PrefixCount = "runCount";
    public const string PrefixRun = "run";
    public const int BestShown = 10;

    private readonly SettingsStore _store;

    public RunHistory(SettingsStore store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    public static string CountKey(int songId) => PrefixCount + songId.ToString(CultureInfo.InvariantCulture);

    public static string RunKey(int songId, int n) => PrefixRun + songId.ToString(CultureInfo.InvariantCulture) + "." + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs stored for the song.</summary>
    public int Count(int songId) => Math.Max(0, _store.GetInt(CountKey(songId), 0));

    /// <summary>Whether the song has been played to a result at least once.</summary>
    public bool Played(int songId) => Count(songId) > 0;

    /// <summary>Keeps a finished run (the run first, then the count, so a cut in between loses nothing counted).</summary>
    public void Add(RunRecord run)
    {
        ArgumentNullException.ThrowIfNull(run);
        int n = Count(run.SongId) + 1;
        _store.SetString(RunKey(run.SongId, n), run.ToStored());
        _store.SetInt(CountKey(run.SongId), n);
    }

    /// <summary>Every readable run of the song, in the order they were played.</summary>
    public List<RunRecord> All(int songId)
    {
        int count = Count(songId);
        var runs = new List<RunRecord>(count);
        for (int n = 1; n <= count; n++)
        {
            string key = RunKey(songId, n);
            if (!_store.HasKey(key)) continue;
            var run = RunRecord.FromStored(songId, _store.GetString(key, ""), out var problem);
            if (run == null)
            {
                Log.Warning($"records: {key} is left out: {problem}");
                continue;
            }
            runs.Add(run);
        }
        return runs;
    }

    /// <summary>The song's best runs, at most <paramref name="count"/>: highest score first, the later of two equal scores first.</summary>
    public List<RunRecord> Best(int songId, int count = BestShown)
    {
        var runs = All(songId);
        var order = new List<(RunRecord Run, int Index)>(runs.Count);
        for (int i = 0; i < runs.Count; i++) order.Add((runs[i], i));
        order.Sort((a, b) => a.Run.Score != b.Run.Score ? b.Run.Score.CompareTo(a.Run.Score) : b.Index.CompareTo(a.Index));
        var best = new List<RunRecord>(Math.Min(count, order.Count));
        for (int i = 0; i < order.Count && i < count; i++) best.Add(order[i].Run);
        return best;
    }

    /// <summary>Forgets every run of every song (the keys of both prefixes followed by a song number).</summary>
    public void Clear()
    {
        var keys = new List<string>();
        _store.CollectKeys(PrefixRun, keys);
        for (int i = 0; i < keys.Count; i++)
            if (ProgressReset.IsSongKey(keys[i], PrefixCount) || IsRunKey(keys[i])) _store.DeleteKey(keys[i]);
    }

    private static bool IsRunKey(string key)
    {
        // "run" digits "." digits
        int dot = key.IndexOf('.', StringComparison.Ordinal);
        return dot > PrefixRun.Length && ProgressReset.AllDigits(key, PrefixRun.Length, dot) && ProgressReset.AllDigits(key, dot + 1, key.Length);
    }
}
