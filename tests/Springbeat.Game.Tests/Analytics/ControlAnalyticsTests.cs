/*
 * Checks how the analytics setup check decides whether events are saved. CheckNow starts a host on
 * a game context, adds a ControlAnalytics and waits for its check; the tests then look at the App
 * handle, the log and the event file. Failures are staged on the real file system, by putting a
 * file or folder where the service needs the other kind. Each test has its own GameDataScope,
 * whose folders are released in Dispose.
 */
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Analytics;
using Springbeat.Game.Core;
using Springbeat.Game.Tests.Data;

namespace Springbeat.Game.Tests.Analytics;

public sealed class ControlAnalyticsTests : IDisposable
{
    private readonly GameDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Returns once the check has finished, or fails the test after five seconds, so callers can
    /// read App without polling.
    /// </summary>
    private static ControlAnalytics CheckNow(GameContext game)
    {
        // The host must exist before the GameObject below is made. Nothing here needs to run a
        // frame, so the reference is dropped.
        _ = new HeadlessHost(game);
        var control = new GameObject("Analytics").AddComponent<ControlAnalytics>();
        Assert.NotNull(control.CheckTask);
        Assert.True(control.CheckTask!.Wait(TimeSpan.FromSeconds(5)));
        return control;
    }

    [Fact]
    public void A_passing_check_keeps_the_services_handle_and_makes_the_data_folder()
    {
        using var capture = Log.Capture();
        var control = CheckNow(_scope.Context);

        Assert.Same(_scope.Context.Analytics, control.App);
        Assert.True(File.Exists(Path.Combine(_scope.Data, AnalyticsService.FileName)));
        Assert.DoesNotContain(capture.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(AnalyticsStatus.FolderUnavailable)]
    [InlineData(AnalyticsStatus.FileNotWritable)]
    public void A_failing_check_logs_one_error_with_the_status_and_leaves_the_handle_empty(AnalyticsStatus status)
    {
        var game = _scope.Context;
        if (status == AnalyticsStatus.FolderUnavailable)
        {
            // The data folder would have to be made inside a plain file.
            string blocker = Path.Combine(_scope.Root, "blocker");
            File.WriteAllText(blocker, "");
            game = new GameContext(new AppFolders(_scope.Assets, Path.Combine(blocker, "data")));
        }
        else Directory.CreateDirectory(Path.Combine(_scope.Data, AnalyticsService.FileName));

        // Opened before the check runs, because the error is logged while CheckNow is waiting.
        using var capture = Log.Capture();
        var control = CheckNow(game);

        Assert.Null(control.App);
        var error = Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("Not every analytics dependency is available: " + status, error.Message);
    }

    [Fact]
    public void After_a_failed_check_the_game_runs_without_analytics_even_once_the_cause_is_gone()
    {
        string blocker = Path.Combine(_scope.Data, AnalyticsService.FileName);
        Directory.CreateDirectory(blocker);
        var control = CheckNow(_scope.Context);
        Assert.Null(control.App);
        // With the folder gone the path is free again, so a file appearing there later could only
        // come from an event being written.
        Directory.Delete(blocker);

        var events = new GameObject("Events").AddComponent<GameEventManager>();
        events.SongStart("song_01", 1, "Default");
        // Flush returns true here although nothing is saved; the proof is the missing file, not
        // the flush.
        Assert.True(_scope.Context.Analytics.Flush(TimeSpan.FromSeconds(5)));
        Assert.False(File.Exists(blocker), "an event was saved although the check said analytics cannot work");
    }

    [Fact]
    public void Events_logged_before_the_first_check_wait_for_it_and_are_saved_when_it_passes()
    {
        _ = new HeadlessHost(_scope.Context);
        var events = new GameObject("Events").AddComponent<GameEventManager>();
        events.SongStart("song_01", 1, "Default");
        events.SongEnd("song_01", 1, "Default");
        // No ControlAnalytics exists in this test, so the check that turns Status to Available is
        // brought about by logging or flushing the events.
        Assert.True(_scope.Context.Analytics.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(AnalyticsStatus.Available, _scope.Context.Analytics.Status);
        Assert.Equal(2, File.ReadAllLines(Path.Combine(_scope.Data, AnalyticsService.FileName)).Length);
    }
}
