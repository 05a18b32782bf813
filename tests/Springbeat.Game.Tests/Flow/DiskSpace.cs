using System.Reflection;
using Microsoft.Data.Sqlite;
using Springbeat.Engine.Storage;

namespace Springbeat.Game.Tests.Flow;

/// <summary>
/// A full disk for one settings store: its file may grow no further (SQLite's page limit), so every
/// write that needs room fails as on a full disk, until the limit is lifted.
/// </summary>
internal static class DiskSpace
{
    public static void Fill(SettingsStore store)
    {
        var c = Connection(store);
        using var count = c.CreateCommand();
        count.CommandText = "PRAGMA page_count";
        long pages = (long)count.ExecuteScalar()!;
        Limit(c, pages);
    }

    public static void Free(SettingsStore store) => Limit(Connection(store), 1_000_000);

    private static void Limit(SqliteConnection c, long pages)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA max_page_count = " + pages.ToString(System.Globalization.CultureInfo.InvariantCulture);
        cmd.ExecuteNonQuery();
    }

    // The store keeps its connection to itself; the engine's own tests reach it directly.
    private static SqliteConnection Connection(SettingsStore store) =>
        (SqliteConnection)typeof(SettingsStore).GetProperty("Connection", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(store)!;
}
