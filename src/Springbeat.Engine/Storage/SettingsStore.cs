using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Springbeat.Engine.Storage;

/// <summary>
/// The player's stored settings: integers and strings by key, kept in an SQLite file. Every set is
/// committed to the file before it returns, so a crash or a kill right after a set loses nothing.
/// Reads come from an in-memory copy of the table, so they cost a dictionary look-up.
/// A damaged file is moved aside (kept for the player) and the store starts empty.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    // Marks our own files, so a database of another kind at the same path is recognised as foreign.
    private const long ApplicationId = 0x53427374; // "SBst"
    private const long SchemaVersion = 1;

    // Kept character for character: an existing file's table must read back exactly like this.
    private const string TableSql =
        "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value NOT NULL, " +
        "CHECK ((kind = 0 AND typeof(value) = 'integer') OR (kind = 1 AND typeof(value) = 'text')))";

    private const long KindInt = 0;
    private const long KindString = 1;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private readonly Dictionary<string, Entry> _cache;
    private bool _disposed;

    private SettingsStore(string filePath, SqliteConnection connection, Dictionary<string, Entry> cache)
    {
        FilePath = filePath;
        _connection = connection;
        _cache = cache;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Integer);

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM settings WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM settings";
    }

    /// <summary>The file the store is kept in (":memory:" when the file could not be used at all).</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="filePath"/>. A file that is not a settings
    /// database of ours is renamed to "NAME.damaged-yyyyMMdd-HHmmss", the fault is logged in one line,
    /// and an empty store is returned.
    /// </summary>
    public static SettingsStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        string full = Path.GetFullPath(filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);

        if (TryOpen(full, out var store, out string problem))
            return store;

        string aside;
        try
        {
            aside = MoveAside(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {full} is damaged ({problem}) and could not be moved aside ({e.Message}); settings will not be kept this session.");
            return OpenInMemory();
        }

        Log.Error($"Settings file {full} is damaged ({problem}); it was moved to {aside} and the settings start empty.");
        if (TryOpen(full, out store, out problem))
            return store;
        // A fresh file that still fails is not damage we can mend; say so and keep the game running.
        Log.Error($"Settings file {full} could not be created ({problem}); settings will not be kept this session.");
        return OpenInMemory();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return _cache.TryGetValue(key, out var e) && e.IsInt ? e.Int : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return _cache.TryGetValue(key, out var e) && !e.IsInt ? e.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return _cache.ContainsKey(key);
    }

    /// <summary>Adds every stored key that starts with <paramref name="prefix"/> (ordinal) to <paramref name="into"/>.</summary>
    public void CollectKeys(string prefix, List<string> into)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(into);
        ThrowIfDisposed();
        foreach (var key in _cache.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) into.Add(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(key, new Entry(true, value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new Entry(false, 0, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        using (var tx = _connection.BeginTransaction())
        {
            _delete.Transaction = tx;
            _deleteKey.Value = key;
            _delete.ExecuteNonQuery();
            tx.Commit();
        }
        _cache.Remove(key);
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        using (var tx = _connection.BeginTransaction())
        {
            _deleteAll.Transaction = tx;
            _deleteAll.ExecuteNonQuery();
            tx.Commit();
        }
        _cache.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    private void Write(string key, Entry entry)
    {
        ThrowIfDisposed();
        // The memory copy changes only once the row is committed, so it never claims what the file lacks.
        using (var tx = _connection.BeginTransaction())
        {
            _upsert.Transaction = tx;
            _upsertKey.Value = key;
            _upsertKind.Value = entry.IsInt ? KindInt : KindString;
            _upsertValue.SqliteType = entry.IsInt ? SqliteType.Integer : SqliteType.Text;
            _upsertValue.Value = entry.IsInt ? entry.Int : entry.Text;
            _upsert.ExecuteNonQuery();
            tx.Commit();
        }
        _cache[key] = entry;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static bool TryOpen(string full, out SettingsStore store, out string problem)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pooling: a damaged file must be closed for real before it can be moved aside.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA synchronous = FULL");
            var cache = new Dictionary<string, Entry>(StringComparer.Ordinal);
            string? fault = PrepareSchema(connection) ?? LoadRows(connection, cache, full);
            if (fault != null)
            {
                connection.Dispose();
                store = null!;
                problem = fault;
                return false;
            }
            store = new SettingsStore(full, connection, cache);
            problem = "";
            return true;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            connection.Dispose();
            store = null!;
            problem = e.Message;
            return false;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static SettingsStore OpenInMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        PrepareSchema(connection);
        return new SettingsStore(":memory:", connection, new Dictionary<string, Entry>(StringComparer.Ordinal));
    }

    // SQLITE_CORRUPT and SQLITE_NOTADB: the bytes on disk are not a usable database.
    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    /// <summary>Creates the table in an empty database, or checks that an existing one is ours.</summary>
    private static string? PrepareSchema(SqliteConnection connection)
    {
        string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok")
            return "integrity check failed: " + check;

        long objects = (long)Scalar(connection, "SELECT count(*) FROM sqlite_master")!;
        if (objects == 0)
        {
            using var tx = connection.BeginTransaction();
            Execute(connection, TableSql, tx);
            Execute(connection, "PRAGMA application_id = " + ApplicationId.ToString(CultureInfo.InvariantCulture), tx);
            Execute(connection, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture), tx);
            tx.Commit();
            return null;
        }

        long appId = (long)Scalar(connection, "PRAGMA application_id")!;
        if (appId != ApplicationId)
            return "not a settings database of this game";
        long version = (long)Scalar(connection, "PRAGMA user_version")!;
        if (version != SchemaVersion)
            return "unknown settings format version " + version.ToString(CultureInfo.InvariantCulture);
        object? sql = Scalar(connection, "SELECT sql FROM sqlite_master WHERE type = 'table' AND name = 'settings'");
        if (sql is not string text || text != TableSql)
            return "the settings table has an unexpected layout";
        return null;
    }

    private static string? LoadRows(SqliteConnection connection, Dictionary<string, Entry> cache, string full)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            if (reader.GetInt64(1) == KindInt)
            {
                long v = reader.GetInt64(2);
                if (v is < int.MinValue or > int.MaxValue)
                {
                    // Only an outside edit can put this here; the key then reads as absent.
                    Log.Warning($"Settings file {full}: the value of \"{key}\" is out of range and is ignored.");
                    continue;
                }
                cache[key] = new Entry(true, (int)v, null);
            }
            else
            {
                cache[key] = new Entry(false, 0, reader.GetString(2));
            }
        }
        return null;
    }

    /// <summary>Renames the file (and its journal files) to NAME.damaged-yyyyMMdd-HHmmss[-n].</summary>
    private static string MoveAside(string full)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = full + ".damaged-" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = full + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(full, aside);
        // A journal left next to the new file would be replayed into it.
        foreach (string suffix in new[] { "-journal", "-wal", "-shm" })
        {
            if (File.Exists(full + suffix))
                File.Move(full + suffix, aside + suffix);
        }
        return aside;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private readonly record struct Entry(bool IsInt, int Int, string? Text);
}
