using System.Globalization;
using Microsoft.Data.Sqlite;
using static Springbeat.Engine.Storage.SqliteCommands;

namespace Springbeat.Engine.Storage;

/// <summary>
/// The player's stored settings: integers and strings by key, kept in an SQLite file. Every set is
/// committed to the file before it returns, so a crash or a kill right after a set loses nothing.
/// Reads come from an in-memory copy of the table, so they cost a dictionary look-up.
/// A damaged file is moved aside (kept for the player) and the store starts empty; damaged rows in
/// a sound file are left out and the rest kept.
/// Nothing here throws for the disk: a set that cannot reach the file (a full disk, a read-only or
/// locked file) stays in the session's copy, is tried again with the next set, and
/// <see cref="NotSavedReason"/> says why in the player's words. A file that cannot be used at all
/// opens as a store of this session only, saying so.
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

    // Another program holding the file makes an open or a write wait this long at most (the
    // library's own default is 30 s, a frozen game).
    private const int BusySeconds = 1;

    private readonly SqliteConnection? _connection;
    private readonly SqliteCommand? _upsert;
    private readonly SqliteParameter? _upsertKey;
    private readonly SqliteParameter? _upsertKind;
    private readonly SqliteParameter? _upsertValue;
    private readonly SqliteCommand? _delete;
    private readonly SqliteParameter? _deleteKey;
    private readonly SqliteCommand? _deleteAll;
    private readonly SqliteCommand? _select;
    private readonly SqliteParameter? _selectKey;
    private readonly Dictionary<string, Entry> _cache;

    // Sets and deletions (null) not yet in the file, and a wipe that comes before them.
    private readonly Dictionary<string, Entry?> _pending = new(StringComparer.Ordinal);
    private bool _pendingDeleteAll;
    private bool _readOnly;
    private bool _disposed;

    private SettingsStore(string filePath, SqliteConnection? connection, Dictionary<string, Entry> cache, bool readOnly)
    {
        FilePath = filePath;
        _connection = connection;
        _cache = cache;
        _readOnly = readOnly || connection == null;
        if (connection == null) return;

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

        _select = connection.CreateCommand();
        _select.CommandText = "SELECT kind, value FROM settings WHERE key = $key";
        _selectKey = _select.Parameters.Add("$key", SqliteType.Text);
    }

    /// <summary>The file the store is kept in (":memory:" when no file could be opened at all).</summary>
    public string FilePath { get; }

    /// <summary>
    /// Why what is set is not reaching the file, in the player's words and naming the file where it
    /// matters ("Could not save: the disk is full"); null while every set is saved.
    /// </summary>
    public string? NotSavedReason { get; private set; }

    /// <summary>Goes up each time a new reason is given, so that a view can tell a new fault from one it has shown.</summary>
    public int FaultCount { get; private set; }

    /// <summary>True when nothing is ever written to the file this session (read-only access, a file that cannot be used, or <see cref="StopSaving"/>).</summary>
    public bool IsReadOnly => _readOnly;

    /// <summary>True when sets wait for the file (a write failed and is tried again with the next one).</summary>
    public bool HasUnsavedChanges => !_readOnly && (_pendingDeleteAll || _pending.Count > 0);

    /// <summary>
    /// Opens (or creates) the store at <paramref name="filePath"/>. A file that is not a settings
    /// database of ours is renamed to "NAME.damaged-yyyyMMdd-HHmmss", the fault is logged in one line,
    /// and an empty store is returned. A file that cannot be used (read-only, locked by another
    /// program, a folder in its place) gives a store that keeps what it can read for this session
    /// only, with <see cref="NotSavedReason"/> saying why (<paramref name="readOnlyReason"/> for a
    /// store opened for reading only, where the caller knows why).
    /// </summary>
    public static SettingsStore Open(string filePath, SettingsAccess access = SettingsAccess.ReadWrite, string? readOnlyReason = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        string full = Path.GetFullPath(filePath);
        bool readOnly = access == SettingsAccess.ReadOnly;
        try
        {
            if (Directory.Exists(full))
                return Unusable(full, $"Progress cannot be saved: {full} is a folder, not a settings file");
            if (!readOnly) Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unusable(full, $"Progress cannot be saved: the folder of {full} cannot be made ({StorageFault.OneLine(e.Message)})");
        }

        var outcome = TryOpen(full, readOnly, readOnlyReason, out var store, out string problem);
        if (outcome == OpenOutcome.Opened) return store!;
        if (readOnly && readOnlyReason != null && outcome != OpenOutcome.Opened) return Unusable(full, readOnlyReason);
        if (outcome == OpenOutcome.Unusable) return Unusable(full, problem);
        if (readOnly)
            return Unusable(full, $"Progress cannot be saved: {full} is damaged ({problem}) and is another program's to mend");

        string aside;
        try
        {
            aside = MoveAside(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unusable(full, $"Progress cannot be saved: {full} is damaged ({problem}) and could not be moved aside ({StorageFault.OneLine(e.Message)})");
        }

        Log.Error($"Settings file {full} is damaged ({problem}); it was moved to {aside} and the settings start empty.");
        outcome = TryOpen(full, false, null, out store, out problem);
        if (outcome == OpenOutcome.Opened) return store!;
        // A fresh file that still fails is not damage we can mend; say so and keep the game running.
        return Unusable(full, outcome == OpenOutcome.Unusable ? problem : $"Progress cannot be saved: {full} could not be created ({problem})");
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

    /// <summary>True when the key holds an integer (false for a string or no value).</summary>
    public bool HasInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return _cache.TryGetValue(key, out var e) && e.IsInt;
    }

    /// <summary>Keys held, for a check that must know whether anything is stored besides a few keys.</summary>
    public int Count
    {
        get
        {
            ThrowIfDisposed();
            return _cache.Count;
        }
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

    /// <summary>
    /// Stores <paramref name="value"/> at <paramref name="key"/> only when it is above the integer
    /// stored there at this moment (absent or not an integer counts as nothing stored), reading and
    /// writing in one transaction, so another writer's better value in the file is never
    /// overwritten by a worse one. Returns the value stored before (0 when none).
    /// </summary>
    public int SetIntIfGreater(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        // The file is asked only when it holds the key's latest value (no set of it waits).
        if (_connection != null && !_pendingDeleteAll && !_pending.ContainsKey(key))
        {
            try
            {
                if (_readOnly)
                {
                    var stored = ReadInt(key, null);
                    if (stored is int s) _cache[key] = new Entry(true, s, null);
                }
                else
                {
                    int before;
                    using (var tx = _connection.BeginTransaction())
                    {
                        var stored = ReadInt(key, tx);
                        before = stored ?? 0;
                        if (stored is not int s || s < value) Upsert(key, new Entry(true, value, null), tx);
                        tx.Commit();
                    }
                    _cache[key] = new Entry(true, Math.Max(before, value), null);
                    // What waited for the file is tried along; the fault is over only when nothing waits.
                    TrySave();
                    SavedAgain();
                    return before;
                }
            }
            catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
            {
                WriteFailed(e);
            }
        }
        int current = GetInt(key, 0);
        if (!HasInt(key) || current < value) Write(key, new Entry(true, value, null));
        return current;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        _cache.Remove(key);
        if (_readOnly) return;
        _pending[key] = null;
        TrySave();
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        _cache.Clear();
        if (_readOnly) return;
        _pending.Clear();
        _pendingDeleteAll = true;
        TrySave();
    }

    /// <summary>
    /// Writes every set that is waiting for the file; true when nothing waits any more (also for a
    /// read-only store, which has nothing to write).
    /// </summary>
    public bool TrySave()
    {
        ThrowIfDisposed();
        if (!HasUnsavedChanges) return true;
        try
        {
            using (var tx = _connection!.BeginTransaction())
            {
                if (_pendingDeleteAll)
                {
                    _deleteAll!.Transaction = tx;
                    _deleteAll.ExecuteNonQuery();
                }
                foreach (var (key, entry) in _pending)
                {
                    if (entry is Entry e) Upsert(key, e, tx);
                    else
                    {
                        _delete!.Transaction = tx;
                        _deleteKey!.Value = key;
                        _delete.ExecuteNonQuery();
                    }
                }
                tx.Commit();
            }
            _pending.Clear();
            _pendingDeleteAll = false;
            SavedAgain();
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            WriteFailed(e);
            return false;
        }
    }

    /// <summary>
    /// From now on nothing is written to the file (what is set stays in this session's copy), and
    /// <see cref="NotSavedReason"/> gives <paramref name="reason"/>; for stored data this build must
    /// not change.
    /// </summary>
    public void StopSaving(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        ThrowIfDisposed();
        _readOnly = true;
        _pending.Clear();
        _pendingDeleteAll = false;
        if (reason == NotSavedReason) return;
        NotSavedReason = reason;
        FaultCount++;
        Log.Error(reason);
    }

    /// <summary>
    /// A copy of the file as it is now, beside it as "NAME.LABEL-yyyyMMdd-HHmmss" (the label made of
    /// letters, digits, '.', '_' and '-'); its path, or null when there is no file or the copy could
    /// not be made (said in the log).
    /// </summary>
    public string? CopyAside(string label)
    {
        ArgumentException.ThrowIfNullOrEmpty(label);
        ThrowIfDisposed();
        if (_connection == null) return null;
        foreach (char c in label)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                throw new ArgumentException($"\"{label}\" is not a file name label.", nameof(label));
        string copy = FreeName(FilePath + "." + label + "-" + Stamp());
        try
        {
            using (var target = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = copy,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString()))
            {
                target.Open();
                _connection.BackupDatabase(target);
            }
            return copy;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {FilePath} could not be copied to {copy}: {StorageFault.OneLine(e.Message)}");
            TryDelete(copy);
            return null;
        }
    }

    /// <summary>The open file, for tests that make it fail (a full disk is a page limit away).</summary>
    internal SqliteConnection? Connection => _connection;

    public void Dispose()
    {
        if (_disposed) return;
        // A last try for what waited for the file.
        if (HasUnsavedChanges) TrySave();
        _disposed = true;
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _select?.Dispose();
        _connection?.Dispose();
    }

    private void Write(string key, Entry entry)
    {
        ThrowIfDisposed();
        // The session sees the value at once, whatever the disk does.
        _cache[key] = entry;
        if (_readOnly) return;
        _pending[key] = entry;
        TrySave();
    }

    private void Upsert(string key, Entry entry, SqliteTransaction tx)
    {
        _upsert!.Transaction = tx;
        _upsertKey!.Value = key;
        _upsertKind!.Value = entry.IsInt ? KindInt : KindString;
        _upsertValue!.SqliteType = entry.IsInt ? SqliteType.Integer : SqliteType.Text;
        _upsertValue.Value = entry.IsInt ? entry.Int : entry.Text;
        _upsert.ExecuteNonQuery();
    }

    /// <summary>The integer the file holds at the key now, or null when it holds none.</summary>
    private int? ReadInt(string key, SqliteTransaction? tx)
    {
        _select!.Transaction = tx;
        _selectKey!.Value = key;
        using var reader = _select.ExecuteReader();
        if (!reader.Read() || reader.GetInt64(0) != KindInt) return null;
        long v = reader.GetInt64(1);
        return v is < int.MinValue or > int.MaxValue ? null : (int)v;
    }

    private void WriteFailed(Exception e)
    {
        string reason = StorageFault.WriteMessage(FilePath, e);
        if (reason == NotSavedReason) return;
        NotSavedReason = reason;
        FaultCount++;
        Log.Error($"Settings file {FilePath} could not be written ({StorageFault.OneLine(e.Message)}); the game goes on and tries again with the next change.");
    }

    private void SavedAgain()
    {
        if (NotSavedReason == null || _readOnly || _pendingDeleteAll || _pending.Count > 0) return;
        NotSavedReason = null;
        Log.Info($"Settings file {FilePath} is saved again.");
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>A store of this session only, for a file that cannot be used; the reason is logged and kept.</summary>
    private static SettingsStore Unusable(string full, string reason) => Unusable(full, reason, null, new Dictionary<string, Entry>(StringComparer.Ordinal));

    private static SettingsStore Unusable(string full, string reason, SqliteConnection? readable, Dictionary<string, Entry> cache)
    {
        Log.Error(reason);
        return new SettingsStore(readable == null ? ":memory:" : full, readable, cache, readOnly: true)
        {
            NotSavedReason = reason,
            FaultCount = 1,
        };
    }

    private enum OpenOutcome { Opened, Damaged, Unusable }

    private static OpenOutcome TryOpen(string full, bool readOnly, string? readOnlyReason, out SettingsStore? store, out string problem)
    {
        store = null;
        problem = "";
        bool existed = File.Exists(full);
        bool empty = existed && new FileInfo(full).Length == 0;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // No pooling: a damaged file must be closed for real before it can be moved aside.
            Pooling = false,
            DefaultTimeout = BusySeconds,
        }.ToString());
        try
        {
            connection.Open();
            // A file the system does not let us write is opened for reading only.
            bool fileReadOnly = readOnly || SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1;
            if (!fileReadOnly) Execute(connection, "PRAGMA synchronous = FULL");
            var cache = new Dictionary<string, Entry>(StringComparer.Ordinal);
            string? fault = PrepareSchema(connection, fileReadOnly, out bool created, out bool rowFaults);
            if (fault != null)
            {
                connection.Dispose();
                problem = fault;
                return OpenOutcome.Damaged;
            }
            if (created && existed)
                Log.Warning($"Settings file {full} held no settings ({(empty ? "an empty file" : "no settings table")}); the settings start empty.");
            var badRows = LoadRows(connection, cache, full);
            if (fileReadOnly)
            {
                string why = readOnly
                    ? readOnlyReason ?? $"Progress cannot be saved: {full} is open for reading only"
                    : $"Progress cannot be saved: {full} is read-only";
                store = Unusable(full, why, connection, cache);
                return OpenOutcome.Opened;
            }
            if (badRows.Count > 0 || rowFaults) SetAsideBadRows(connection, full, badRows);
            store = new SettingsStore(full, connection, cache, readOnly: false);
            return OpenOutcome.Opened;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            connection.Dispose();
            problem = StorageFault.OneLine(e.Message);
            return OpenOutcome.Damaged;
        }
        catch (Exception e) when (StorageFault.IsUnusable(e))
        {
            connection.Dispose();
            if (StorageFault.IsDiskFull(e)) problem = $"Could not save: the disk is full ({full} cannot be opened)";
            else if (StorageFault.IsLocked(e)) problem = $"Progress cannot be saved: {full} is locked by another program";
            else if (StorageFault.IsReadOnly(e)) problem = $"Progress cannot be saved: {full} is read-only";
            else problem = $"Progress cannot be saved: {full} cannot be opened ({StorageFault.OneLine(e.Message)})";
            return OpenOutcome.Unusable;
        }
        catch (SqliteException e)
        {
            // Whatever else the library says, the player is told which file it is about.
            connection.Dispose();
            problem = $"Progress cannot be saved: {full} cannot be used ({StorageFault.OneLine(e.Message)})";
            return OpenOutcome.Unusable;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // SQLITE_CORRUPT and SQLITE_NOTADB: the bytes on disk are not a usable database.
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26;

    /// <summary>
    /// Creates the table in an empty database, or checks that an existing one is ours. Faults of
    /// single rows (a value of the wrong kind) are not damage of the file: they are only flagged.
    /// </summary>
    private static string? PrepareSchema(SqliteConnection connection, bool readOnly, out bool created, out bool rowFaults)
    {
        created = false;
        rowFaults = false;
        var faults = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "PRAGMA quick_check";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) faults.Add(Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture) ?? "");
        }
        if (!(faults.Count == 1 && faults[0] == "ok"))
        {
            if (!faults.TrueForAll(IsRowFault))
                return "integrity check failed: " + string.Join("; ", faults);
            rowFaults = true;
        }

        long objects = (long)Scalar(connection, "SELECT count(*) FROM sqlite_master")!;
        if (objects == 0)
        {
            created = true;
            if (readOnly) return null;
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

    // What the check says of a row whose values break the table's rules, as against broken pages.
    private static bool IsRowFault(string fault) =>
        fault.StartsWith("CHECK constraint failed", StringComparison.Ordinal) || fault.StartsWith("NULL value in", StringComparison.Ordinal);

    /// <summary>Reads every sound row into the cache; returns the row ids of the others.</summary>
    private static List<long> LoadRows(SqliteConnection connection, Dictionary<string, Entry> cache, string full)
    {
        var bad = new List<long>();
        if (Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings'") is not long n || n == 0)
            return bad;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT rowid, key, kind, value, typeof(key), typeof(kind), typeof(value) FROM settings";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            long row = reader.GetInt64(0);
            string keyType = reader.GetString(4), kindType = reader.GetString(5), valueType = reader.GetString(6);
            if (keyType != "text" || kindType != "integer")
            {
                bad.Add(row);
                continue;
            }
            string key = reader.GetString(1);
            long kind = reader.GetInt64(2);
            if (kind == KindInt && valueType == "integer")
            {
                long v = reader.GetInt64(3);
                if (v is < int.MinValue or > int.MaxValue)
                {
                    Log.Warning($"Settings file {full}: the value of \"{key}\" is out of range and is left out.");
                    bad.Add(row);
                    continue;
                }
                cache[key] = new Entry(true, (int)v, null);
            }
            else if (kind == KindString && valueType == "text")
            {
                cache[key] = new Entry(false, 0, reader.GetString(3));
            }
            else bad.Add(row);
        }
        return bad;
    }

    /// <summary>Damaged rows go from the file, after a copy of the whole file is kept beside it.</summary>
    private static void SetAsideBadRows(SqliteConnection connection, string full, List<long> rows)
    {
        string copy = FreeName(full + ".damaged-" + Stamp());
        try
        {
            File.Copy(full, copy);
            using var tx = connection.BeginTransaction();
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM settings WHERE rowid = $row";
            var p = cmd.Parameters.Add("$row", SqliteType.Integer);
            foreach (long row in rows)
            {
                p.Value = row;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            Log.Error($"Settings file {full}: {rows.Count} damaged entr{(rows.Count == 1 ? "y was" : "ies were")} left out and the other settings kept; the file as it was is at {copy}.");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The sound rows are read all the same; the damaged ones stay in the file for now.
            Log.Error($"Settings file {full}: {rows.Count} damaged entries are left out this session ({StorageFault.OneLine(e.Message)}).");
        }
    }

    /// <summary>Renames the file (and its journal files) to NAME.damaged-yyyyMMdd-HHmmss[-n].</summary>
    private static string MoveAside(string full)
    {
        string aside = FreeName(full + ".damaged-" + Stamp());
        File.Move(full, aside);
        // A journal left next to the new file would be replayed into it.
        foreach (string suffix in new[] { "-journal", "-wal", "-shm" })
        {
            if (File.Exists(full + suffix))
                File.Move(full + suffix, aside + suffix);
        }
        return aside;
    }

    private static string Stamp() => DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    private static string FreeName(string name)
    {
        string free = name;
        for (int n = 2; File.Exists(free) || Directory.Exists(free); n++)
            free = name + "-" + n.ToString(CultureInfo.InvariantCulture);
        return free;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done for a file the disk will not let go.
        }
    }

    private readonly record struct Entry(bool IsInt, int Int, string? Text);
}
