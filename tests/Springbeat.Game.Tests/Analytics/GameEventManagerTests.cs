/*
 * Follows game events from the GameEventManager calls to the JSON lines in analytics.jsonl. The
 * constructor starts a host and adds one manager; tests send events through Send or directly, then
 * read them back with SavedLines, which flushes first because writing does not finish within the
 * call. AllParams shows the parameters of the latest event in memory, while the file keeps one
 * line per event. Other tests cover rounding, failed writes, the manager's lifetime and the
 * free-song key.
 */
using System.Text.Json;
using Springbeat.Engine;
using Springbeat.Game.Analytics;
using Springbeat.Game.Data;
using Springbeat.Game.Tests.Data;

namespace Springbeat.Game.Tests.Analytics;

public sealed class GameEventManagerTests : IDisposable
{
    private readonly GameDataScope _scope = new();
    private readonly HeadlessHost _host;
    private readonly GameEventManager _events;

    public GameEventManagerTests()
    {
        _host = _scope.Host();
        _events = new GameObject("GameEvent").AddComponent<GameEventManager>();
    }

    /// <summary>
    /// Flushes before the scope is released, so that no pending write is still using the data
    /// folder when it goes.
    /// </summary>
    public void Dispose()
    {
        _scope.Context.Analytics.Flush(TimeSpan.FromSeconds(5));
        _scope.Dispose();
    }

    private string EventFile => Path.Combine(_scope.Data, "analytics.jsonl");

    /// <summary>
    /// Flushes, then parses each line of the file as a JSON document of its own, so an event broken
    /// over two lines would fail here. The file must exist: a test that expects no events cannot
    /// use this.
    /// </summary>
    private List<JsonElement> SavedLines()
    {
        Assert.True(_scope.Context.Analytics.Flush(TimeSpan.FromSeconds(5)));
        var lines = new List<JsonElement>();
        // Each root element is cloned so that it no longer depends on its JsonDocument, which is
        // not kept.
        foreach (var line in File.ReadAllLines(EventFile))
            lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        return lines;
    }

    /// <summary>
    /// Writes a parameter set as "key:type" pairs in enumeration order, such as
    /// "name:string,id:int", so one string comparison checks names, types and order together.
    /// </summary>
    private static string Shape(IEnumerable<KeyValuePair<string, object>> set) =>
        string.Join(",", set.Select(p => p.Key + ":" + (p.Value is int ? "int" : p.Value is string ? "string" : p.Value.GetType().Name)));

    /// <summary>
    /// Sends one fixed event by short name. Any name other than start, end or result falls to the
    /// default and sends the fail event, so a mistyped name goes unnoticed here.
    /// </summary>
    private static void Send(GameEventManager events, string which)
    {
        switch (which)
        {
            case "start": events.SongStart("song_03", 3, "Ad"); break;
            case "end": events.SongEnd("song_03", 3, "Ad"); break;
            case "result": events.SongResult("Neon Steps", 3, "Ad", 72, 1450, 95, 0); break;
            default: events.SongFail("Neon Steps", 3, "Ad", 46, 800, 60, 0, "Trampoline"); break;
        }
    }

    [Theory]
    [InlineData("start", "song_start", "name:string,id:int,unlock:string")]
    [InlineData("end", "song_end", "name:string,id:int,unlock:string")]
    [InlineData("result", "song_result", "name:string,id:int,unlock:string,progress:int,score:int,playtime:int,currency:int")]
    [InlineData("fail", "song_fail", "name:string,id:int,unlock:string,progress:int,score:int,playtime:int,currency:int,challenge:string")]
    public void Each_event_builds_its_parameters_in_order_and_saves_them_as_one_json_line(string which, string eventName, string shape)
    {
        // One second of slack on either side keeps a time stamp written with less precision than
        // the clock inside the range.
        var before = DateTime.UtcNow.AddSeconds(-1);
        Send(_events, which);

        Assert.Equal(shape, Shape(_events.AllParams));
        var line = Assert.Single(SavedLines());
        Assert.Equal(eventName, line.GetProperty("event").GetString());
        string time = line.GetProperty("time").GetString()!;
        Assert.EndsWith("Z", time);
        // AdjustToUniversal keeps the parsed time in UTC. Without it Parse would convert to local
        // time, and the comparison would depend on the machine's time zone.
        var stamp = DateTime.Parse(time, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.InRange(stamp, before, DateTime.UtcNow.AddSeconds(1));
        // Rebuilds the same "key:type" form from the saved JSON, so the file is held to the same
        // order and types as the set in memory.
        var saved = line.GetProperty("params").EnumerateObject().Select(p =>
            p.Name + ":" + (p.Value.ValueKind == JsonValueKind.Number ? "int" : p.Value.ValueKind == JsonValueKind.String ? "string" : "?"));
        Assert.Equal(shape, string.Join(",", saved));
    }

    /// <summary>
    /// 60.5, 61.5 and 12.5 are exact as floats, so they are true halves: they go to the even
    /// neighbours 60, 62 and 12. Rounding halves up would give 61 and 13 instead.
    /// </summary>
    [Theory]
    [InlineData(0.456f * 100f, 46)]
    [InlineData(60.5f, 60)]
    [InlineData(61.5f, 62)]
    [InlineData(0.125f * 100f, 12)]
    [InlineData(0.5f * 100f, 50)]
    [InlineData(0f, 0)]
    public void Fractions_and_times_round_to_the_nearest_whole_number_halves_to_even(float value, int expected)
    {
        Assert.Equal(expected, GameEventManager.RoundWhole(value));
    }

    [Fact]
    public void A_fail_carries_the_rounded_progress_and_playtime_and_the_unlock_name()
    {
        // The raw values are 45.6 percent and 60.5 seconds. The caller rounds them before the
        // call, giving the 46 and 60 expected below.
        _events.SongFail("Paper Moon", 5, TypeSong.Currency_Soft.ToString(), GameEventManager.RoundWhole(0.456f * 100f),
            800, GameEventManager.RoundWhole(60.5f), 0, "Trampoline");

        var p = Assert.Single(SavedLines()).GetProperty("params");
        Assert.Equal("Paper Moon", p.GetProperty("name").GetString());
        Assert.Equal(5, p.GetProperty("id").GetInt32());
        Assert.Equal("Currency_Soft", p.GetProperty("unlock").GetString());
        Assert.Equal(46, p.GetProperty("progress").GetInt32());
        Assert.Equal(800, p.GetProperty("score").GetInt32());
        Assert.Equal(60, p.GetProperty("playtime").GetInt32());
        Assert.Equal(0, p.GetProperty("currency").GetInt32());
        Assert.Equal("Trampoline", p.GetProperty("challenge").GetString());
    }

    [Fact]
    public void Two_events_in_a_row_leave_only_the_second_ones_parameters_and_two_lines()
    {
        Send(_events, "fail");
        Send(_events, "start");

        // The fail event had eight parameters, among them challenge and score. Only three remain,
        // so the set is emptied for each event and not merely overwritten.
        Assert.Equal("name:string,id:int,unlock:string", Shape(_events.AllParams));
        Assert.Equal("song_03", _events.AllParams["name"]);
        var lines = SavedLines();
        Assert.Equal(new[] { "song_fail", "song_start" }, lines.Select(l => l.GetProperty("event").GetString()));
        // The first line still has all eight parameters, so reusing the set for the second event
        // did not change what was saved for the first.
        Assert.Equal(8, lines[0].GetProperty("params").EnumerateObject().Count());
    }

    [Fact]
    public void Events_of_every_length_in_a_row_each_keep_their_own_line()
    {
        // The lines are built in buffers used again once written: a short line after a long one
        // must carry nothing of it, and a long one after short ones must not be cut.
        var names = Enumerable.Range(0, 40).Select(i => i % 3 == 0 ? new string('x', 600 + i) : "s" + i).ToList();
        // Every third name is 600 or more letters long and the others two or three characters:
        // 600, "s1", "s2", 603 and so on. Each event therefore follows one of a different length.
        for (int i = 0; i < names.Count; i++) _events.SongEnd(names[i], i, "Ad");

        var lines = SavedLines();
        Assert.Equal(names, lines.Select(l => l.GetProperty("params").GetProperty("name").GetString()));
        Assert.Equal(Enumerable.Range(0, 40), lines.Select(l => l.GetProperty("params").GetProperty("id").GetInt32()));
    }

    [Fact]
    public void Texts_that_need_escaping_stay_on_one_line()
    {
        // The raw line break is the risky part: unless it is escaped, the one event would be read
        // back as two broken lines.
        _events.SongStart("line\nbreak \"quoted\" é", 1, "Default");
        var line = Assert.Single(SavedLines());
        Assert.Equal("line\nbreak \"quoted\" é", line.GetProperty("params").GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_write_that_fails_logs_one_warning_and_the_game_goes_on()
    {
        // The setup check passed; then the file's place is taken by a folder: every append fails.
        Assert.Equal(AnalyticsStatus.Available, await _scope.Context.Analytics.CheckSetupAsync());
        // Waits for earlier work to finish, so nothing holds or recreates the file while it is
        // being replaced.
        Assert.True(_scope.Context.Analytics.Flush(TimeSpan.FromSeconds(5)));
        // The file has to go first, since a folder cannot be created at a path that a file
        // occupies.
        File.Delete(EventFile);
        Directory.CreateDirectory(EventFile);
        using var capture = Log.Capture();

        Send(_events, "start");
        Send(_events, "fail");
        Assert.True(_scope.Context.Analytics.Flush(TimeSpan.FromSeconds(5)));

        var warnings = capture.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        // Two events failed to be written but only one warning is expected, so repeated failures
        // do not fill the log.
        var warning = Assert.Single(warnings);
        Assert.Contains("analytics.jsonl", warning.Message);
        // The parameters in memory are those of the second event, so building them does not depend
        // on the write.
        Assert.Equal("Trampoline", _events.AllParams["challenge"]);

        // Once the file can be written again, events are saved again.
        Directory.Delete(EventFile);
        Send(_events, "end");
        Assert.Equal("song_end", Assert.Single(SavedLines()).GetProperty("event").GetString());
    }

    [Fact]
    public void A_second_builder_destroys_its_object_and_builders_do_not_outlive_their_scene()
    {
        var copy = new GameObject("GameEvent copy");
        copy.AddComponent<GameEventManager>();
        // One frame is run so that the destruction of the copy has taken effect before IsAlive is
        // read.
        _host.RunFrames(1);
        Assert.False(copy.IsAlive);
        Assert.Same(_events, GameEventManager.Instance);

        // The new scene makes its own manager. It must become Instance, not be destroyed as a copy
        // of the one leaving with the old scene.
        _host.World.Scenes.Register(0, "play", _ => new GameObject("GameEvent").AddComponent<GameEventManager>());
        _host.World.Scenes.LoadImmediate(0);
        Assert.False(_events.IsAlive);
        Assert.NotSame(_events, GameEventManager.Instance);
        Assert.True(GameEventManager.Instance!.IsAlive);
    }

    [Fact]
    public void Free_only_one_stores_one_under_the_key()
    {
        _events.FreeOnlyOne("freeSong7");
        Assert.Equal(1, _scope.Store.GetInt("freeSong7"));
    }
}
