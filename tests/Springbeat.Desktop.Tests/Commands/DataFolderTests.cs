/*
 * Exercises start-up, saving and the command line against real folders on disk. The tests that
 * need saved values seed settings.db through SettingsStore, start the game in-process with
 * AppStartup.Begin or as a child process with ProgramRun, and read the values back. The first
 * startup on a folder keeps it until disposed, so the nesting of the using blocks decides which
 * game may write.
 */
using Springbeat.Desktop.Hosting;
using Springbeat.Engine.Storage;

namespace Springbeat.Desktop.Tests.Commands;

/// <summary>The player's data folder: one game at a time writes it, and the tools never do.</summary>
public class DataFolderTests
{
    [Fact]
    public void A_second_game_on_the_same_data_folder_reads_the_progress_says_so_and_saves_none_of_it()
    {
        using var dir = new TempFolder();
        // Closed again at the end of this statement, so the first game does not find the store
        // still open.
        using (var earlier = SettingsStore.Open(Path.Combine(dir.Path, "settings.db"))) earlier.SetInt("HigScore1", 800);
        var options = new DesktopOptions { DataDir = dir.Path, Seed = 1 };

        using (var first = AppStartup.Begin(options))
        {
            Assert.False(first.Context.Settings.IsReadOnly);
            // Begun while first is undisposed, which is what makes this store read-only; the 800
            // on disk can still be read.
            using (var second = AppStartup.Begin(options))
            {
                var store = second.Context.Settings;
                Assert.True(store.IsReadOnly);
                Assert.Contains("another Springbeat is running", store.NotSavedReason);
                Assert.Contains(dir.Path, store.NotSavedReason);
                Assert.Equal(800, store.GetInt("HigScore1"));
                // Writing to the read-only store does not throw, and the 5 must not reach the
                // file: the third start still reads 800.
                store.SetInt("HigScore1", 5);
            }
            first.Context.Settings.SetInt("musicplay", 2);
        }

        // Both earlier startups are disposed by now, so this one may write, and it sees the 2 that
        // first saved after second had closed.
        using var third = AppStartup.Begin(options);
        Assert.False(third.Context.Settings.IsReadOnly);
        Assert.Equal(800, third.Context.Settings.GetInt("HigScore1"));
        Assert.Equal(2, third.Context.Settings.GetInt("musicplay"));
    }

    [SkippableFact]
    public void A_game_on_a_full_disk_says_the_disk_is_full_and_ends_without_a_fault()
    {
        using var disk = FullDisk.TryMount();
        Skip.If(disk == null, "no small disk can be mounted here (needs root on Linux)");
        var startup = AppStartup.Begin(new DesktopOptions { DataDir = disk!.Path, Seed = 1 });

        Assert.StartsWith("Could not save: the disk is full", startup.Context.Settings.NotSavedReason);
        Assert.Contains(disk.Path, startup.Context.Settings.NotSavedReason);
        startup.Context.Settings.SetInt("HigScore0", 10); // kept for the session, tried again later
        Assert.Equal(10, startup.Context.Settings.GetInt("HigScore0"));
        startup.Dispose(); // the lock file, the log file and the store let go without a throw
    }

    [Fact]
    public void Autoplay_on_a_given_data_folder_plays_on_a_copy_and_leaves_the_folder_as_it_was()
    {
        using var dir = new TempFolder();
        using (var store = SettingsStore.Open(Path.Combine(dir.Path, "settings.db")))
        {
            store.SetString("DATA_VER", "1.0.0");
            store.SetInt("HigScore0", 99999);
            store.SetInt("Like3", 1);
        }
        // Taken once the store is closed. A file that the run adds, removes or changes makes the
        // later comparison fail.
        var before = Snapshot(dir.Path);

        var run = ProgramRun.Start(new[] { "autoplay", "--song", "0", "--data-dir", dir.Path, "--seed", "3" });

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("result=win", run.Output);
        Assert.Equal(before, Snapshot(dir.Path));
        using var after = SettingsStore.Open(Path.Combine(dir.Path, "settings.db"));
        Assert.Equal(99999, after.GetInt("HigScore0"));
        Assert.Equal(1, after.GetInt("Like3"));
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--assets")]
    public void An_empty_folder_option_gets_a_plain_line(string option)
    {
        var error = new StringWriter();
        int code = Springbeat.Desktop.Commands.CommandLineApp.Run(new[] { "autoplay", option, "" }, error);
        Assert.Equal(2, code);
        // Assert.Single fails on a second non-empty line; Trim below drops the carriage return of
        // a Windows line ending.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"springbeat: {option} takes a folder, not an empty text (springbeat --help lists the commands)", line.Trim());
    }

    /// <summary>
    /// Gives one line per file with path, length and SHA-256, sorted because GetFiles promises no
    /// order. Timestamps and empty folders do not count.
    /// </summary>
    private static string Snapshot(string folder) => string.Join("\n", Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(f => f + " " + new FileInfo(f).Length + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));
}
