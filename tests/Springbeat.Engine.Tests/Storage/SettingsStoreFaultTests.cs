/*
 * Runs SettingsStore on real SQLite files that are full, locked, read-only, damaged, empty or
 * shared, and checks what the session sees, what is logged and what a later open finds. A typical
 * test writes good values, spoils the file through a helper, opens or uses the store inside a log
 * capture and then reopens the file. The helpers open connections without pooling, so that
 * disposing one really lets go of the file. The lock that keeps a second game out of the data
 * folder is tested here as well.
 */
using Microsoft.Data.Sqlite;
using Springbeat.Engine.Storage;

namespace Springbeat.Engine.Tests.Storage;

/// <summary>A settings file the disk will not let the game use: the game is told why, plays on, and loses nothing stored.</summary>
public sealed class SettingsStoreFaultTests : IDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// The mount has to go first: while the folder is mounted read-only, its contents cannot be
    /// deleted. Being in Dispose, this also runs when a test fails halfway.
    /// </summary>
    public void Dispose()
    {
        ReadOnlyPlace.Release(_dir.Path);
        _dir.Dispose();
    }

    private string DbPath => _dir.File("settings.db");

    [Fact]
    public void AFullDiskIsToldOnceTheGameGoesOnAndTheChangesAreSavedOnceThereIsRoomAgain()
    {
        var store = SettingsStore.Open(DbPath);
        store.SetInt("HigScore0", 10);
        // The file may grow no further: every write that needs a new page fails as on a full disk.
        Limit(store, 0);
        IReadOnlyList<(LogLevel Level, string Message)> entries;
        using (var capture = Log.Capture())
        {
            // These are 45,000 characters in all, far more than the free space in the pages
            // already allocated, so writes are bound to fail along the way.
            for (int i = 0; i < 50; i++) store.SetString("filler" + i, new string('x', 900));
            store.SetInt("HigScore0", 20);
            entries = capture.Entries;
        }

        Assert.Equal("Could not save: the disk is full", store.NotSavedReason);
        // Many writes fail in the loop, but the count and the log entry stand for the fault as a
        // whole, not for each failed write.
        Assert.Equal(1, store.FaultCount);
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(20, store.GetInt("HigScore0")); // the session keeps what it was told
        var error = Assert.Single(entries, e => e.Level == LogLevel.Error);
        Assert.Contains(DbPath, error.Message);

        Limit(store, 1_000_000);
        // One successful write must also carry over the changes still waiting. The reopened store
        // proves it by finding the score of 20 and filler49, which were set while the disk was
        // full.
        store.SetInt("musicplay", 3);
        Assert.Null(store.NotSavedReason);
        Assert.False(store.HasUnsavedChanges);
        store.Dispose();

        using var again = SettingsStore.Open(DbPath);
        Assert.Equal(20, again.GetInt("HigScore0"));
        Assert.Equal(3, again.GetInt("musicplay"));
        Assert.Equal(new string('x', 900), again.GetString("filler49"));
    }

    // Files the game cannot use: each opens as a store of this session, says why naming the file, and throws nothing.
    public static TheoryData<string, Func<string, IDisposable?>, string> UnusableFiles => new()
    {
        { "a folder in its place", path => { Directory.CreateDirectory(path); return null; }, "is a folder" },
        { "locked by another program", LockExclusively, "is locked by another program" },
        { "read-only", ReadOnlyPlace.MakeReadOnly, "is read-only" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void AFileThatCannotBeUsedOpensForTheSessionAndSaysWhy(string kind, Func<string, IDisposable?> spoil, string why)
    {
        // A sound file with a known score is needed first: the lock helper inserts into its table,
        // and the last check looks for the value 321.
        using (var first = SettingsStore.Open(DbPath)) first.SetInt("HigScore4", 321);
        // A folder cannot be created at a path where a file still exists.
        if (kind == "a folder in its place") File.Delete(DbPath);
        // Only the lock case returns something to hold; for the others holder is null, which using
        // accepts.
        using var holder = spoil(DbPath);
        if (kind == "read-only" && !ReadOnlyPlace.IsReadOnly(DbPath)) return; // this machine lets every file be written

        SettingsStore store;
        IReadOnlyList<(LogLevel Level, string Message)> entries;
        using (var capture = Log.Capture())
        {
            // The store is declared outside the capture because it is used after the capture has
            // ended; only the messages of opening are collected.
            store = SettingsStore.Open(DbPath);
            entries = capture.Entries;
        }
        using (store)
        {
            Assert.True(store.IsReadOnly, kind);
            Assert.Contains(why, store.NotSavedReason);
            Assert.Contains(DbPath, store.NotSavedReason);
            Assert.Equal(1, store.FaultCount);
            Assert.Single(entries, e => e.Level == LogLevel.Error && e.Message.Contains(DbPath, StringComparison.Ordinal));
            // What could be read is there; what is set lives for the session.
            if (kind == "read-only") Assert.Equal(321, store.GetInt("HigScore4"));
            store.SetInt("HigScore4", 999);
            Assert.Equal(999, store.GetInt("HigScore4"));
            // Setting a value in a store that lives for the session only is not a new fault, so
            // the count stays at 1.
            Assert.Equal(1, store.FaultCount);
        }
        // The lock has to be released before the file is opened again. Closing the connection also
        // rolls back the row that LockExclusively inserted without committing.
        holder?.Dispose();
        ReadOnlyPlace.Release(_dir.Path);
        // Here the file itself was deleted to make way for the folder, so no stored value is left
        // to check.
        if (kind == "a folder in its place") return;
        using var later = SettingsStore.Open(DbPath);
        // The stored 321 must still be there; the 999 belonged to the session and may not have
        // reached the file.
        Assert.Equal(321, later.GetInt("HigScore4"));
    }

    // Rows that break the table's rules, as an outside edit or a bad sector can leave them.
    public static TheoryData<string, string> DamagedRows => new()
    {
        { "an integer kind holding text", "INSERT INTO settings VALUES ('bad', 0, 'text')" },
        { "an unknown kind", "INSERT INTO settings VALUES ('bad', 7, 5)" },
        { "a text kind holding bytes", "INSERT INTO settings VALUES ('bad', 1, X'00FF')" },
        { "a key of bytes", "INSERT INTO settings VALUES (X'0102', 0, 5)" },
        { "an integer out of range", "INSERT INTO settings VALUES ('bad', 0, 9999999999)" },
    };

    /// <summary>
    /// The inserted values are key, kind and value, where kind 0 stands for an integer and 1 for
    /// text. The last row's 9999999999 is a valid SQLite integer but exceeds the 2147483647 that an
    /// int can hold.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedRows))]
    public void ADamagedRowIsLeftOutAndTheOtherSettingsAreKept(string kind, string insert)
    {
        using (var store = SettingsStore.Open(DbPath))
        {
            store.SetInt("HigScore0", 1200);
            store.SetString("DATA_VER", "1.0.0");
        }
        Execute(DbPath, "PRAGMA ignore_check_constraints = 1; " + insert);

        SettingsStore reopened;
        IReadOnlyList<string> lines;
        using (var capture = Log.Capture())
        {
            reopened = SettingsStore.Open(DbPath);
            lines = capture.Lines;
        }
        using (reopened)
        {
            Assert.True(reopened.GetInt("HigScore0") == 1200, kind);
            Assert.Equal("1.0.0", reopened.GetString("DATA_VER"));
            Assert.False(reopened.HasKey("bad"));
            Assert.Equal(2, reopened.Count);
            // Leaving out a bad row is not a saving fault: the store must remain able to write.
            Assert.Null(reopened.NotSavedReason);
            // Before the row is dropped from the file, its contents have to be kept in exactly one
            // copy beside it, and the log must name that copy so that the user can find it.
            var copy = Assert.Single(Directory.GetFiles(_dir.Path, "settings.db.damaged-*"));
            Assert.Contains(lines, l => l.Contains(copy, StringComparison.Ordinal));
        }
        // The damaged row is gone from the file, so the next start is quiet.
        using (var capture = Log.Capture())
        {
            SettingsStore.Open(DbPath).Dispose();
            Assert.Empty(capture.Lines);
        }
    }

    /// <summary>
    /// SQLite takes a file of no bytes as a new database. Creating and dropping a table instead
    /// leaves a file with a proper header but without the settings table.
    /// </summary>
    public static TheoryData<string, Action<string>> EmptyFiles => new()
    {
        { "a file of no bytes", path => File.WriteAllBytes(path, Array.Empty<byte>()) },
        { "a database without the table", path => Execute(path, "CREATE TABLE t (x); DROP TABLE t") },
    };

    [Theory]
    [MemberData(nameof(EmptyFiles))]
    public void AnEmptyFileStartsEmptyWithALogLine(string kind, Action<string> make)
    {
        make(DbPath);
        using var capture = Log.Capture();
        using var store = SettingsStore.Open(DbPath);
        Assert.True(store.Count == 0, kind);
        Assert.Contains(capture.Lines, l => l.Contains(DbPath, StringComparison.Ordinal) && l.Contains("start empty", StringComparison.Ordinal));
        // A write without a fault shows that the missing table was created on opening.
        store.SetInt("musicplay", 1);
        Assert.Null(store.NotSavedReason);
    }

    [Fact]
    public void ABetterValueWrittenByAnotherStoreIsNotOverwrittenByAWorseOne()
    {
        using (var before = SettingsStore.Open(DbPath)) before.SetInt("HigScore2", 500);
        // Two stores read the same file at their start; the other one then records a better score.
        using var early = SettingsStore.Open(DbPath);
        using var other = SettingsStore.Open(DbPath);
        Assert.Equal(500, other.SetIntIfGreater("HigScore2", 900));

        // The early store read 500 at its start, so 700 looks better to it, but the file now holds
        // 900. The comparison therefore has to be made against the file, and the store must take
        // over the 900.
        Assert.Equal(900, early.SetIntIfGreater("HigScore2", 700));
        Assert.Equal(900, early.GetInt("HigScore2"));
        // The return value is the best value before the call, and 0 for a key not stored yet; the
        // 700 itself is confirmed from the file below.
        Assert.Equal(0, early.SetIntIfGreater("HigScore3", 700));
        early.Dispose();
        other.Dispose();
        using var file = SettingsStore.Open(DbPath);
        Assert.Equal(900, file.GetInt("HigScore2"));
        Assert.Equal(700, file.GetInt("HigScore3"));
    }

    [Fact]
    public void TheDataFolderIsHeldByOneGameAtATime()
    {
        using (var first = DataFolderLock.TryTake(_dir.Path, out bool held))
        {
            Assert.NotNull(first);
            Assert.False(held);
            // The refusal holds even within one process, and the out value tells that the folder
            // is already taken. Leaving the using block must free it for the next attempt.
            Assert.Null(DataFolderLock.TryTake(_dir.Path, out bool second));
            Assert.True(second);
        }
        using var after = DataFolderLock.TryTake(_dir.Path, out bool again);
        Assert.NotNull(after);
        Assert.False(again);
    }

    /// <summary>
    /// SQLite keeps max_page_count per connection and not in the file, so the limit has to be set
    /// on the store's own connection. With 0 extra pages the file is capped at its present size; a
    /// large number lifts the cap again.
    /// </summary>
    private static void Limit(SettingsStore store, long extraPages)
    {
        var c = store.Connection!;
        // SQLite integers arrive as a boxed long, so the cast has to name long exactly; unboxing
        // to int would throw.
        long pages = (long)Scalar(c, "PRAGMA page_count")!;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA max_page_count = " + (pages + extraPages);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Execute(string path, string sql)
    {
        // A pooled connection would stay open after disposal, keeping the file in use and possibly
        // handing its state on to a later user.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // Another connection that has begun writing holds the file until it is let go.
    private static IDisposable LockExclusively(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using (var cmd = c.CreateCommand())
        {
            // The transaction is deliberately left without a commit. Disposing the command does
            // not end it, so the lock lasts until the caller disposes the returned connection.
            cmd.CommandText = "BEGIN EXCLUSIVE; INSERT INTO settings VALUES ('held', 0, 1)";
            cmd.ExecuteNonQuery();
        }
        return c;
    }
}
