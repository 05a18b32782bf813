using Springbeat.Engine;
using Springbeat.Engine.Storage;

namespace Springbeat.Game.Data;

/// <summary>
/// Clears the player's progress and nothing else: every song's best score, star rank, like and
/// run records, and the catalogue's locked songs locked again (their stored type back to the
/// catalogue's). The settings, the offsets, the data version, the first-start flag and the chosen
/// song stay.
/// </summary>
public static class ProgressReset
{
    /// <summary>Clears the progress in <paramref name="store"/>; <paramref name="catalogue"/> (when there is one) gives the songs' own types.</summary>
    public static void Clear(SettingsStore store, DataSong? catalogue)
    {
        ArgumentNullException.ThrowIfNull(store);
        var keys = new List<string>();
        int cleared = 0;
        foreach (string prefix in new[] { PrefsController.PrefixHighScore, PrefsController.PrefixRank, PrefsController.PrefixLike })
        {
            keys.Clear();
            store.CollectKeys(prefix, keys);
            for (int i = 0; i < keys.Count; i++)
            {
                if (!IsSongKey(keys[i], prefix)) continue;
                store.DeleteKey(keys[i]);
                cleared++;
            }
        }
        new RunHistory(store).Clear();
        var prefs = new PrefsController(store);
        var songs = catalogue?.songs ?? Array.Empty<Song>();
        for (int i = 0; i < songs.Length; i++) prefs.setTypeMusic(i, songs[i].typeSong);
        Log.Info($"Progress reset: {cleared} scores, ranks and likes cleared, run records cleared, {songs.Length} songs' locks as the catalogue gives them");
    }

    /// <summary>Whether <paramref name="key"/> is <paramref name="prefix"/> followed at once by a song number (digits only).</summary>
    public static bool IsSongKey(string key, string prefix) =>
        key.Length > prefix.Length && key.StartsWith(prefix, StringComparison.Ordinal) && AllDigits(key, prefix.Length, key.Length);

    internal static bool AllDigits(string s, int from, int to)
    {
        if (to <= from) return false;
        for (int i = from; i < to; i++)
            if (s[i] is < '0' or > '9') return false;
        return true;
    }
}
