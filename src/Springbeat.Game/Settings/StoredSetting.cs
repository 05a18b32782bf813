using System.Globalization;
using Springbeat.Engine;
using Springbeat.Engine.Storage;

namespace Springbeat.Game.Settings;

/// <summary>
/// The one rule by which every setting is read from the store: an absent key is its default; a
/// value of the wrong kind or out of range is its default too, said in one log line naming the
/// key, what was stored and what is used instead. Nothing is written back: the stored value stays
/// until the player sets a new one.
/// </summary>
public static class StoredSetting
{
    /// <summary>A whole number within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static int ReadInt(SettingsStore store, string key, int min, int max, int fallback)
    {
        if (!store.HasKey(key)) return fallback;
        if (!TryInt(store, key, out int value))
        {
            Report(key, Quote(store.GetString(key, "")), "is not a whole number", fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }
        if (value < min || value > max)
        {
            Report(key, value.ToString(CultureInfo.InvariantCulture),
                string.Create(CultureInfo.InvariantCulture, $"is out of range ({min} to {max})"), fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }
        return value;
    }

    /// <summary>An on/off switch, stored as 1 or 0.</summary>
    public static bool ReadSwitch(SettingsStore store, string key, bool fallback)
    {
        if (!store.HasKey(key)) return fallback;
        string used = fallback ? "on" : "off";
        if (!TryInt(store, key, out int value))
        {
            Report(key, Quote(store.GetString(key, "")), "is not 0 or 1", used);
            return fallback;
        }
        if (value is not (0 or 1))
        {
            Report(key, value.ToString(CultureInfo.InvariantCulture), "is not 0 or 1", used);
            return fallback;
        }
        return value == 1;
    }

    /// <summary>A keyboard key, stored as its name ("A", "Left"); <paramref name="allowed"/> says which keys may be chosen.</summary>
    public static Key ReadKey(SettingsStore store, string key, Func<Key, bool> allowed, Key fallback)
    {
        if (!store.HasKey(key)) return fallback;
        if (TryInt(store, key, out int number))
        {
            Report(key, number.ToString(CultureInfo.InvariantCulture), "is not a key's name", fallback.ToString());
            return fallback;
        }
        string name = store.GetString(key, "");
        if (!Enum.TryParse(name, ignoreCase: false, out Key parsed) || !Enum.IsDefined(parsed) || parsed is Key.None or Key.Count
            || !string.Equals(parsed.ToString(), name, StringComparison.Ordinal))
        {
            Report(key, Quote(name), "is not a key's name", fallback.ToString());
            return fallback;
        }
        if (!allowed(parsed))
        {
            Report(key, Quote(name), "is a key the game keeps for itself", fallback.ToString());
            return fallback;
        }
        return parsed;
    }

    /// <summary>Whether the key holds a whole number (the store answers every absent or text key with the default asked for).</summary>
    private static bool TryInt(SettingsStore store, string key, out int value)
    {
        value = store.GetInt(key, int.MinValue);
        return value != int.MinValue || store.GetInt(key, int.MaxValue) != int.MaxValue;
    }

    private static string Quote(string text) => "\"" + text + "\"";

    private static void Report(string key, string stored, string problem, string used) =>
        Log.Warning($"settings: {key} = {stored} {problem}; using {used}");
}
