using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Core;

namespace Springbeat.Game.Data;

/// <summary>
/// Kept across scene loads. At its start it checks the stored data version: data of an older
/// version (or a store with no readable version beside other keys, a damaged one) is copied aside
/// with a time stamp, logged, and wiped whole, then the current version is stored; data of a newer
/// version is left as it is and nothing is saved this session.
/// </summary>
public sealed class PlayerInfoManager : SceneService<PlayerInfoManager>
{
    public const string DataVersion = "1.0.0";

    protected override void Start()
    {
        base.Start();
        // A copy that arrived with a later scene is on its way out; the kept one has checked already.
        if (IsRegisteredPart && CheckDataVersion(GameContext.Of(this).Settings) is DataVersionCheck.WipedOlder or DataVersionCheck.WipedDamaged)
            GameContext.Of(this).ForgetReadSettings();
    }

    /// <summary>Checks the stored data version and does what it calls for (see the type's summary).</summary>
    public static DataVersionCheck CheckDataVersion(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        const string key = PrefsController.KeyDataVersion;
        bool hasKey = store.HasKey(key);
        string? text = hasKey && !store.HasInt(key) ? store.GetString(key) : null;
        if (string.Equals(text, DataVersion, StringComparison.Ordinal)) return DataVersionCheck.Current;
        if (!hasKey && store.Count == 0)
        {
            store.SetString(key, DataVersion);
            return DataVersionCheck.Stamped;
        }

        int? order = text == null ? null : CompareVersions(text, DataVersion);
        if (order > 0)
        {
            store.StopSaving($"Progress cannot be saved: {store.FilePath} holds the data of a newer Springbeat (data version {text}); this one leaves it as it is");
            return DataVersionCheck.KeptNewer;
        }
        bool older = order != null;
        string what = older ? $"data of the older version {text}"
            : !hasKey ? "no data version beside other settings"
            : text == null ? "a data version that is not text"
            : $"the data version \"{Printable(text)}\", which cannot be read";
        string? copy = null;
        // A store that writes nothing loses nothing by being cleared for this session.
        if (!store.IsReadOnly)
        {
            copy = store.CopyAside(older ? "v" + text : "damaged");
            if (copy == null)
            {
                store.StopSaving($"Progress cannot be saved: {store.FilePath} holds {what} and could not be copied aside, so it is kept as it is");
                return DataVersionCheck.KeptUncopied;
            }
        }
        string kept = copy != null ? $"a copy is kept at {copy}" : "nothing was saved from it";
        if (older) Log.Warning($"Settings file {store.FilePath} holds {what}: {kept}; the stored data starts again at version {DataVersion}.");
        else Log.Error($"Settings file {store.FilePath} is damaged ({what}): {kept}; the stored data starts again at version {DataVersion}.");
        store.DeleteAll();
        store.SetString(key, DataVersion);
        return older ? DataVersionCheck.WipedOlder : DataVersionCheck.WipedDamaged;
    }

    /// <summary>
    /// Orders two versions of dotted whole numbers ("1.0.0"), missing parts counting as 0; null when
    /// <paramref name="version"/> is not such a text. A text that differs from the current one but
    /// reads as the same numbers ("1.0") counts as older.
    /// </summary>
    internal static int? CompareVersions(string version, string current)
    {
        var a = Parts(version);
        var b = Parts(current)!;
        if (a == null) return null;
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            long x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return x < y ? -1 : 1;
        }
        return string.Equals(version, current, StringComparison.Ordinal) ? 0 : -1;
    }

    private static long[]? Parts(string version)
    {
        var pieces = version.Split('.');
        if (pieces.Length is < 1 or > 4) return null;
        var parts = new long[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (p.Length is 0 or > 9) return null;
            foreach (char c in p)
                if (!char.IsAsciiDigit(c)) return null;
            parts[i] = long.Parse(p, System.Globalization.CultureInfo.InvariantCulture);
        }
        return parts;
    }

    // A stored text is shown in one line of the log, however long or odd it is.
    private static string Printable(string text)
    {
        var s = text.Length > 40 ? text[..40] + "…" : text;
        return s.Replace('\n', ' ').Replace('\r', ' ');
    }
}
