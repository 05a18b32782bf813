/*
 * Keeps one row for each imported song in a single SQLite table, behind one connection that lives
 * as long as the store. Open is the way in: TryOpen connects and PrepareSchema either creates the
 * table in an empty file or checks that an existing file matches this code exactly. A file that
 * fails those checks is renamed and a second attempt starts a new one. After that, the public
 * methods take the same lock, refuse to run once disposed, and share Bind for writing and ReadAll
 * for reading, so the column lists, the parameters and the read positions must change together.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Springbeat.Engine;
using Springbeat.Game.Import.Analysis;
using static Springbeat.Engine.Storage.SqliteCommands;

namespace Springbeat.Game.Import.Library;

/// <summary>
/// The catalogue of the player's imported songs: an SQLite file of its own in the user data folder
/// (beside the settings). Every change is one transaction committed to the file before it returns
/// (synchronous writes), so a crash at any moment leaves the catalogue as it was before the change
/// or as it is after it. A file that is not ours or is damaged is moved aside, kept for the player,
/// and the catalogue starts empty. Safe to call from the game's thread and an import worker at once.
/// </summary>
public sealed class ImportedSongStore : IDisposable
{
    public const string FileName = "imported.db";

    /// <summary>
    /// Stamped into the file when the table is created and compared at each later open; a database
    /// with another number is treated as not ours and moved aside.
    /// </summary>
    private const long ApplicationId = 0x53426970; // "SBip"
    /// <summary>
    /// There is no upgrade step: raising this number makes PrepareSchema reject existing
    /// catalogues, and Open then moves them aside and starts empty.
    /// </summary>
    private const long SchemaVersion = 1;

    /// <summary>
    /// SQLite keeps this text as written and PrepareSchema compares it character for character, so
    /// even an added space makes existing catalogues fail the check. AUTOINCREMENT is what stops
    /// the id of a deleted song from being handed out again; a plain INTEGER PRIMARY KEY could
    /// reuse the highest one.
    /// </summary>
    private const string TableSql =
        "CREATE TABLE songs (id INTEGER PRIMARY KEY AUTOINCREMENT, hash TEXT NOT NULL UNIQUE, name_bin TEXT NOT NULL UNIQUE, " +
        "path TEXT NOT NULL, size INTEGER NOT NULL, modified INTEGER NOT NULL, title TEXT NOT NULL, artist TEXT, album TEXT, " +
        "format TEXT NOT NULL, seconds REAL NOT NULL, rate INTEGER NOT NULL, channels INTEGER NOT NULL, bpm REAL NOT NULL, " +
        "hops INTEGER NOT NULL, confidence REAL NOT NULL, verdict TEXT NOT NULL, difficulty INTEGER NOT NULL, " +
        "beats TEXT NOT NULL, imported_at INTEGER NOT NULL)";

    /// <summary>
    /// The order is a contract with ReadAll, which reads by position: id is 0, difficulty is 17,
    /// imported_at is 19. Add a new column at the end or renumber there.
    /// </summary>
    private const string Columns =
        "id, hash, name_bin, path, size, modified, title, artist, album, format, seconds, rate, channels, bpm, hops, confidence, verdict, difficulty, beats, imported_at";

    private readonly SqliteConnection _connection;
    /// <summary>
    /// Guards both the connection and _disposed, so a query cannot overlap another one or run while
    /// the connection is being closed.
    /// </summary>
    private readonly object _gate = new();
    private bool _disposed;

    private ImportedSongStore(string filePath, SqliteConnection connection)
    {
        FilePath = filePath;
        _connection = connection;
    }

    public string FilePath { get; }

    /// <summary>Opens (or creates) the catalogue at <paramref name="filePath"/>.</summary>
    /// <exception cref="IOException">The folder or file cannot be used at all.</exception>
    public static ImportedSongStore Open(string filePath)
    {
        string full = System.IO.Path.GetFullPath(filePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        // False means the content was judged unusable. Other failures, such as a locked file,
        // leave TryOpen as exceptions, so the file is not moved on their account.
        if (TryOpen(full, out var store, out string problem)) return store;
        string aside = full + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // The time stamp has a resolution of one second, so a name may be taken already. Suffixes
        // accumulate: if the plain name and the one ending in -2 both exist, the next tried ends
        // in -2-3.
        for (int n = 2; File.Exists(aside); n++) aside += "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(full, aside);
        // These side files belong to the database just moved. Left behind, SQLite could take them
        // for the new file's own and replay old pages into it; beside the renamed file they can
        // still serve a recovery.
        foreach (string suffix in new[] { "-journal", "-wal" })
            if (File.Exists(full + suffix)) File.Move(full + suffix, aside + suffix);
        Log.Error($"The catalogue of imported songs {full} is damaged ({problem}); it was moved to {aside} and starts empty.");
        if (TryOpen(full, out store, out problem)) return store;
        throw new IOException($"the catalogue of imported songs {full} cannot be created: {problem}");
    }

    /// <summary>Every song, in the order imported.</summary>
    public List<ImportedSong> All()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = $"SELECT {Columns} FROM songs ORDER BY id";
            return ReadAll(cmd);
        }
    }

    public ImportedSong? FindByHash(string contentHash)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = $"SELECT {Columns} FROM songs WHERE hash = $hash";
            cmd.Parameters.AddWithValue("$hash", contentHash);
            var found = ReadAll(cmd);
            // The hash column is UNIQUE, so the list holds one row at most; null tells the caller
            // that this sound is not in the catalogue.
            return found.Count > 0 ? found[0] : null;
        }
    }

    public ImportedSong? Find(long id)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = $"SELECT {Columns} FROM songs WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            var found = ReadAll(cmd);
            return found.Count > 0 ? found[0] : null;
        }
    }

    /// <summary>Adds a song; returns it with its new <see cref="ImportedSong.Id"/>.</summary>
    /// <exception cref="SqliteException">The file cannot be written (a full disk among others); nothing was added.</exception>
    public ImportedSong Add(ImportedSong song)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Leaving the method without reaching Commit disposes the transaction, which rolls it
            // back. A second song with the same hash or name_bin breaks a UNIQUE rule and ends
            // that way.
            using var tx = _connection.BeginTransaction();
            using var cmd = _connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText =
                "INSERT INTO songs (hash, name_bin, path, size, modified, title, artist, album, format, seconds, rate, channels, bpm, hops, confidence, verdict, difficulty, beats, imported_at) " +
                "VALUES ($hash, $name_bin, $path, $size, $modified, $title, $artist, $album, $format, $seconds, $rate, $channels, $bpm, $hops, $confidence, $verdict, $difficulty, $beats, $imported_at); " +
                "SELECT last_insert_rowid()";
            Bind(cmd, song);
            // The INSERT yields no rows, so the scalar comes from the SELECT after it. Both run on
            // this connection under the lock, so no other insert can slip in between and change
            // the id.
            long id = (long)cmd.ExecuteScalar()!;
            tx.Commit();
            // The caller's record is left as it was; its own Id was ignored, as Bind does not pass
            // it.
            return song with { Id = id };
        }
    }

    /// <summary>Puts <paramref name="song"/> in the place of the row with its <see cref="ImportedSong.Id"/>
    /// (a re-import: the id, and so the progress, stay).</summary>
    public void Replace(ImportedSong song)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _connection.BeginTransaction();
            using var cmd = _connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText =
                "UPDATE songs SET hash = $hash, name_bin = $name_bin, path = $path, size = $size, modified = $modified, title = $title, " +
                "artist = $artist, album = $album, format = $format, seconds = $seconds, rate = $rate, channels = $channels, bpm = $bpm, " +
                "hops = $hops, confidence = $confidence, verdict = $verdict, difficulty = $difficulty, beats = $beats, imported_at = $imported_at WHERE id = $id";
            Bind(cmd, song);
            cmd.Parameters.AddWithValue("$id", song.Id);
            // No row matched the id, for example because the song was removed during its
            // re-import. Throwing before Commit leaves the catalogue unchanged.
            if (cmd.ExecuteNonQuery() != 1) throw new InvalidOperationException($"there is no imported song {song.Id} to replace");
            tx.Commit();
        }
    }

    /// <summary>Removes a song; false when it was not there.</summary>
    public bool Delete(long id)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _connection.BeginTransaction();
            using var cmd = _connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM songs WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            // The id is the primary key, so this is 0 or 1. Deleting the row also frees its hash,
            // and the same sound can then be added again under a new id.
            int removed = cmd.ExecuteNonQuery();
            tx.Commit();
            return removed == 1;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // A second call does nothing. Taking the lock first lets a query already running on
            // the worker finish before the connection closes.
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
    }

    /// <summary>
    /// Fills the parameters that the INSERT and the UPDATE have in common, so a new column needs a
    /// line here and a place in both statements. The id is left out because Add lets SQLite choose
    /// it and Replace binds it separately.
    /// </summary>
    private static void Bind(SqliteCommand cmd, ImportedSong s)
    {
        var p = cmd.Parameters;
        p.AddWithValue("$hash", s.ContentHash);
        p.AddWithValue("$name_bin", s.NameBin);
        p.AddWithValue("$path", s.Path);
        p.AddWithValue("$size", s.FileSize);
        p.AddWithValue("$modified", s.FileModifiedTicks);
        p.AddWithValue("$title", s.Title);
        // A missing artist or album must be passed as DBNull to be stored as NULL, since the
        // provider does not accept a plain null as a parameter value.
        p.AddWithValue("$artist", (object?)s.Artist ?? DBNull.Value);
        p.AddWithValue("$album", (object?)s.Album ?? DBNull.Value);
        p.AddWithValue("$format", s.Format);
        p.AddWithValue("$seconds", s.Seconds);
        p.AddWithValue("$rate", s.SampleRate);
        p.AddWithValue("$channels", s.Channels);
        p.AddWithValue("$bpm", s.Bpm);
        p.AddWithValue("$hops", s.Hops);
        p.AddWithValue("$confidence", s.Confidence);
        p.AddWithValue("$verdict", s.VerdictText);
        p.AddWithValue("$difficulty", (int)s.Difficulty);
        p.AddWithValue("$beats", s.BeatString);
        p.AddWithValue("$imported_at", s.ImportedAtTicks);
    }

    /// <summary>
    /// Expects a command that selects Columns in their declared order, and runs under the caller's
    /// lock. It reads the rows into a list before returning, so no reader stays open once the lock
    /// is released.
    /// </summary>
    private static List<ImportedSong> ReadAll(SqliteCommand cmd)
    {
        var songs = new List<ImportedSong>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            // Stored as a plain number; one that matches no Difficulty is read as Normal, so a
            // single odd row does not stop the whole list from loading.
            int difficulty = r.GetInt32(17);
            songs.Add(new ImportedSong
            {
                Id = r.GetInt64(0),
                ContentHash = r.GetString(1),
                NameBin = r.GetString(2),
                Path = r.GetString(3),
                FileSize = r.GetInt64(4),
                FileModifiedTicks = r.GetInt64(5),
                Title = r.GetString(6),
                Artist = r.IsDBNull(7) ? null : r.GetString(7),
                Album = r.IsDBNull(8) ? null : r.GetString(8),
                Format = r.GetString(9),
                Seconds = r.GetDouble(10),
                SampleRate = r.GetInt32(11),
                Channels = r.GetInt32(12),
                Bpm = r.GetDouble(13),
                Hops = r.GetInt32(14),
                Confidence = r.GetDouble(15),
                VerdictText = r.GetString(16),
                Difficulty = Enum.IsDefined((Difficulty)difficulty) ? (Difficulty)difficulty : Difficulty.Normal,
                BeatString = r.GetString(18),
                ImportedAtTicks = r.GetInt64(19),
            });
        }
        return songs;
    }

    /// <summary>
    /// On true the store owns the connection. On false or an exception the connection is closed
    /// here, and on false store is null, so callers must test the result first.
    /// </summary>
    private static bool TryOpen(string full, out ImportedSongStore store, out string problem)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A damaged file must be closed for real before it can be moved aside.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            // This setting belongs to the connection and is not kept in the file, so it has to be
            // made again at each open, before the first write.
            Execute(connection, "PRAGMA synchronous = FULL");
            string? fault = PrepareSchema(connection);
            if (fault != null)
            {
                connection.Dispose();
                store = null!;
                problem = fault;
                return false;
            }
            store = new ImportedSongStore(full, connection);
            problem = "";
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            // Codes 11 and 26 are SQLite's "database is malformed" and "file is not a database".
            // Just these two count as damage and let Open move the file away.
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

    /// <summary>
    /// Returns null when the file is ready for use, otherwise the fault in words, which ends up in
    /// the log or the exception of Open.
    /// </summary>
    private static string? PrepareSchema(SqliteConnection connection)
    {
        string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok") return "integrity check failed: " + check;
        // Zero objects means a file just created by opening it, or an existing empty one.
        long objects = (long)Scalar(connection, "SELECT count(*) FROM sqlite_master")!;
        if (objects == 0)
        {
            // The table and both marks are committed together. After a crash midway the file is
            // still empty and is set up at the next open, instead of holding a table without its
            // application id, which would be rejected.
            using var tx = connection.BeginTransaction();
            Execute(connection, TableSql, tx);
            Execute(connection, "PRAGMA application_id = " + ApplicationId.ToString(CultureInfo.InvariantCulture), tx);
            Execute(connection, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture), tx);
            tx.Commit();
            return null;
        }
        if ((long)Scalar(connection, "PRAGMA application_id")! != ApplicationId) return "not a catalogue of this game";
        long version = (long)Scalar(connection, "PRAGMA user_version")!;
        if (version != SchemaVersion) return "unknown catalogue version " + version.ToString(CultureInfo.InvariantCulture);
        // A missing table gives no string and fails here as well, so ReadAll and Bind can rely on
        // the exact columns of TableSql.
        if (Scalar(connection, "SELECT sql FROM sqlite_master WHERE type = 'table' AND name = 'songs'") is not string sql || sql != TableSql)
            return "the songs table has an unexpected layout";
        return null;
    }
}
