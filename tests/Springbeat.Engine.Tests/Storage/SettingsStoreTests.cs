/*
 * Exercises SettingsStore against real database files: typed reads with defaults, replacement,
 * deletion, reopening, survival of a killed process and recovery from a damaged file. xUnit builds
 * a new instance for each test, so each one works in its own TempDir, and a second Open inside a
 * test sees the file the first one left. Durability is checked by closing or killing the writer
 * and reading through a fresh store. The damage cases come from DamagedFiles, which uses
 * MakeDatabase and CutShort to spoil the file before Open sees it.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Springbeat.Engine.Storage;

namespace Springbeat.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string DbPath => _dir.File("settings.db");

    [Fact]
    public void AbsentKeysGiveTheCallersDefault()
    {
        using var store = SettingsStore.Open(DbPath);
        Assert.False(store.HasKey("HigScore3"));
        Assert.Equal(0, store.GetInt("HigScore3"));
        Assert.Equal(-4, store.GetInt("HigScore3", -4));
        Assert.Equal("", store.GetString("DATA_VER"));
        Assert.Equal("none", store.GetString("DATA_VER", "none"));
    }

    [Fact]
    public void AKeyOfTheOtherTypeReadsAsTheDefault()
    {
        using var store = SettingsStore.Open(DbPath);
        store.SetString("typeSong1", "12");
        store.SetInt("rank1", 3);

        // The text "12" would parse as a number, yet the read gives 7: a type mismatch counts as
        // absent and nothing is converted. HasKey ignores the type and still reports the key.
        Assert.Equal(7, store.GetInt("typeSong1", 7));
        Assert.Equal("x", store.GetString("rank1", "x"));
        Assert.True(store.HasKey("typeSong1"));

        // A set of the other type replaces the value and its type, also on disk.
        store.SetInt("typeSong1", 5);
        Assert.Equal(5, store.GetInt("typeSong1"));
        Assert.Equal("d", store.GetString("typeSong1", "d"));
        // Closes the first store before the file is opened again. The using declaration disposes
        // it a second time at the end of the method, so SettingsStore.Dispose has to accept a
        // repeated call.
        store.Dispose();
        using var again = SettingsStore.Open(DbPath);
        Assert.Equal(5, again.GetInt("typeSong1"));
        Assert.Equal("d", again.GetString("typeSong1", "d"));
    }

    [Fact]
    public void ValuesAndDeletionsSurviveReopening()
    {
        // The quote and the SQL in this key would break a statement that had the key pasted into
        // its text. Reading 9 back, with the other keys intact, shows it is handled as plain data.
        const string nastyKey = "Like'); DROP TABLE settings; --";
        using (var store = SettingsStore.Open(DbPath))
        {
            store.SetInt("max", int.MaxValue);
            store.SetInt("min", int.MinValue);
            store.SetInt("zero", 0);
            store.SetString("empty", "");
            store.SetString("text", "Ngôi sao 🌟 \"quoted\" 'single'");
            store.SetInt(nastyKey, 9);
            store.SetString("gone", "soon");
            store.SetInt("over", 1);
            store.SetInt("over", 2);
            store.DeleteKey("gone");
            // Deleting a key that was never set must not throw.
            store.DeleteKey("never-there");
        }

        using (var store = SettingsStore.Open(DbPath))
        {
            Assert.Equal(int.MaxValue, store.GetInt("max"));
            Assert.Equal(int.MinValue, store.GetInt("min"));
            // 0 and "" are also what the getters return for an absent key, so only HasKey, or a
            // different default as on the read of "empty", proves that these values were stored.
            Assert.True(store.HasKey("zero"));
            Assert.True(store.HasKey("empty"));
            Assert.Equal("", store.GetString("empty", "default"));
            Assert.Equal("Ngôi sao 🌟 \"quoted\" 'single'", store.GetString("text"));
            Assert.Equal(9, store.GetInt(nastyKey));
            Assert.False(store.HasKey("gone"));
            Assert.Equal(2, store.GetInt("over"));

            // Clears and then writes in the same session; the third Open checks that both the
            // clearing and the later write reached the disk.
            store.DeleteAll();
            Assert.False(store.HasKey("max"));
            store.SetInt("after", 1);
        }

        using (var store = SettingsStore.Open(DbPath))
        {
            Assert.False(store.HasKey("max"));
            Assert.False(store.HasKey(nastyKey));
            Assert.Equal(1, store.GetInt("after"));
        }
    }

    [Fact]
    public void KeysDifferingOnlyInCaseAreDifferentKeys()
    {
        using var store = SettingsStore.Open(DbPath);
        store.SetString("typeSong0", "Ad");
        store.SetString("TypeSong0", "Default");
        Assert.Equal("Ad", store.GetString("typeSong0"));
        Assert.Equal("Default", store.GetString("TypeSong0"));
    }

    /// <summary>
    /// A child process opens the store, sets the key and prints "set"; it is killed on that signal,
    /// and the value must then be readable here. This fails if a set is only written out when the
    /// store is disposed.
    /// </summary>
    [Fact]
    public async Task AValueSetJustBeforeTheProcessIsKilledIsKept()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "StoreKillProbe.dll");
        Assert.True(File.Exists(probe), "the probe is built next to the tests: " + probe);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(DbPath);
        start.ArgumentList.Add("HigScore7");
        start.ArgumentList.Add("4242");

        using var child = Process.Start(start)!;
        string? line;
        try
        {
            // A null line means that the child closed its output without reporting, and the
            // timeout below is mapped to null too, so both end in the same failure branch.
            line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            line = null;
        }
        if (line != "set")
        {
            // The kill comes before the read of the error stream, because ReadToEndAsync finishes
            // only when the child's end of the pipe is closed.
            child.Kill(entireProcessTree: true);
            Assert.Fail("the probe did not report its set: " + await child.StandardError.ReadToEndAsync());
        }

        child.Kill(entireProcessTree: true);
        // ExitCode may be read only after the process has ended, and the store should not be
        // reopened while the child still holds the file.
        Assert.True(child.WaitForExit(30_000));
        Assert.NotEqual(0, child.ExitCode); // killed, not a clean exit

        using var store = SettingsStore.Open(DbPath);
        Assert.Equal(4242, store.GetInt("HigScore7"));
    }

    /// <summary>
    /// Pairs a label for the failure message with an action that spoils the file, since the path
    /// exists only once the test instance does. The garbage bytes follow a fixed formula (11, 48,
    /// 85, ...), so each run sees the same file. Two cases are valid databases with the wrong
    /// tables, so being readable by SQLite is not enough to be accepted.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedFiles => new()
    {
        { "garbage bytes", path => File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray()) },
        { "a text file", path => File.WriteAllText(path, "musicplay=3\nHigScore0=120\n") },
        { "another program's database", path => MakeDatabase(path, "CREATE TABLE scores (player TEXT, points INTEGER)") },
        {
            "a settings table of another layout",
            path => MakeDatabase(path, "CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT)")
        },
        { "a database cut short", path => CutShort(path) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsMovedAsideLoggedOnceAndTheStoreStartsEmpty(string kind, Action<string> damage)
    {
        damage(DbPath);
        // Read before Open moves the file, so that the copy set aside can be compared byte for
        // byte.
        byte[] original = File.ReadAllBytes(DbPath);

        SettingsStore store;
        IReadOnlyList<(LogLevel Level, string Message)> entries;
        // Only Open runs inside the capture, so the single entry asserted below belongs to the
        // recovery and not to later calls.
        using (var capture = Log.Capture())
        {
            store = SettingsStore.Open(DbPath);
            entries = capture.Entries;
        }

        using (store)
        {
            var aside = Directory.GetFiles(_dir.Path, "settings.db.damaged-*");
            Assert.True(aside.Length == 1, kind + ": one file moved aside");
            Assert.Matches(@"settings\.db\.damaged-\d{8}-\d{6}$", aside[0]);
            Assert.Equal(original, File.ReadAllBytes(aside[0]));

            var error = Assert.Single(entries);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.DoesNotContain('\n', error.Message);
            Assert.Contains(DbPath, error.Message);
            Assert.Contains(aside[0], error.Message);

            // The text file case contains HigScore0=120, and even that is not salvaged. The write
            // that follows, read again after reopening, shows that a working database took the old
            // path.
            Assert.False(store.HasKey("HigScore0"));
            store.SetInt("HigScore0", 12);
        }

        using var reopened = SettingsStore.Open(DbPath);
        Assert.Equal(12, reopened.GetInt("HigScore0"));
    }

    [Fact]
    public void ASecondDamagedFileInTheSameSecondGetsItsOwnName()
    {
        // Both rounds normally fall within one second, so their time stamps collide and the second
        // file needs a different name. Overwriting the first would leave one file instead of two.
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllText(DbPath, "not a database, take " + i);
            using var _ = Log.Capture();
            SettingsStore.Open(DbPath).Dispose();
        }
        var aside = Directory.GetFiles(_dir.Path, "settings.db.damaged-*");
        Assert.Equal(2, aside.Length);
        // Sorted because the directory listing promises no order.
        Assert.Equal(
            new[] { "not a database, take 0", "not a database, take 1" },
            aside.Select(File.ReadAllText).Order().ToArray());
    }

    [Fact]
    public void TheHostsContextHoldsTheStoreItWasGiven()
    {
        var context = new HostContext();
        Assert.False(context.HasSettings);
        var missing = Assert.Throws<InvalidOperationException>(() => context.Settings);
        Assert.Contains("No settings store is open", missing.Message);
        using var store = SettingsStore.Open(DbPath);
        context.Settings = store;
        // Written through the context and read through the local variable, which shows that both
        // reach the same store.
        context.Settings.SetInt("musicplay", 2);
        Assert.Equal(2, store.GetInt("musicplay"));
        Assert.Throws<ArgumentNullException>(() => context.Settings = null!);
    }

    private static void MakeDatabase(string path, string ddl)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open and get in the way of the move.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = ddl;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Writes 400 values of 200 characters, at least 80,000 bytes, then keeps the first third. The
    /// beginning of a real database remains while much of its content is missing. The store is
    /// closed first so that its data is in the file before the cut.
    /// </summary>
    private static void CutShort(string path)
    {
        using (var store = SettingsStore.Open(path))
        {
            for (int i = 0; i < 400; i++)
                store.SetString("key" + i, new string('x', 200));
        }
        using var f = new FileStream(path, FileMode.Open);
        f.SetLength(f.Length / 3);
    }

    /// <summary>
    /// Tries DOTNET_HOST_PATH if that file exists, then the current process if it is dotnet itself,
    /// and finally leaves the lookup of "dotnet" to the system's search path. The middle check
    /// matters because tests may run under a differently named host.
    /// </summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }
}
