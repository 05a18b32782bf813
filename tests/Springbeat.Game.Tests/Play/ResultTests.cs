/*
 * Plays short straight maps with a driver that falls at a chosen platform, then checks what the
 * end of the run shows, stores, shares and reports. The path runs from the fall, in some runs
 * through the continue offer, to the result panel, whose stars are then counted up. ShowingResult
 * turns true when the panel opens, while ResultStars stays at -1 until the count is done, so tests
 * that need the final stars wait with RunToResult. Reported events are read back from the
 * analytics file through the harness.
 */
using System.Text.Json;
using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Play;

namespace Springbeat.Game.Tests.Play;

/// <summary>The end of a run: the stars and the rank, one result per run, and the events it reports.</summary>
public class ResultTests
{
    private static float[] Straight(int platforms) => new float[platforms];

    /// <summary>
    /// Progress is (missAt + 1) / (platforms + 1): a fall at platform 2 of 3 gives 3 / 4. Up to
    /// half earns one star, more than half two, and only the whole song three. A missAt of -1 means
    /// no miss.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]   // 1 / 2: half the run is one star
    [InlineData(3, 1, 1)]   // 2 / 4: exactly half is still one
    [InlineData(3, 2, 2)]   // 3 / 4
    [InlineData(9, 8, 2)]   // 9 / 10: all but the last is not three
    [InlineData(3, -1, 3)]  // the whole song
    public void The_stars_follow_the_progress_at_their_edges_and_the_rank_is_kept_the_moment_the_result_opens(int platforms, int missAt, int stars)
    {
        using var h = new PlayHarness(PlayHarness.Map(Straight(platforms)), ads: AdFill.None);
        new AutoplayDriver(h.Input) { MissAt = missAt };
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingResult, 60 * 30));
        // Kept before the count has shown a single star: a player may leave at once.
        Assert.Equal(stars, h.Prefs.getRankMusic(0));
        Assert.Equal(-1, h.Ui.ResultStars);
        // The count needs at most two waits of 21 frames, so 60 frames are enough.
        Assert.True(h.RunToResult(60));
        Assert.Equal(stars, h.Ui.ResultStars);
        var front = h.Ui.FrontStars!;
        for (int i = 0; i < 3; i++) Assert.Equal(i < stars, front.GetChild(i).gameObject.activeSelf);
    }

    /// <summary>How much of the run behind the interface shows at a point: what every image drawn over it lets through.</summary>
    private static float SceneShowingAt(World world, System.Numerics.Vector2 point)
    {
        var items = new List<UiDrawItem>();
        world.Interface.CollectDrawList(items);
        float through = 1f;
        foreach (var item in items)
            if (item.Kind == UiDrawKind.Image && item.Rect.Contains(point)) through *= 1f - item.Color.a;
        return through;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_empty_star_slots_of_a_one_star_result_hide_the_run_behind_them(int slot)
    {
        using var h = new PlayHarness(PlayHarness.Map(Straight(3)), ads: AdFill.None);
        new AutoplayDriver(h.Input) { MissAt = 0 };
        Assert.True(h.RunToResult(60 * 20));
        Assert.Equal(1, h.Ui.ResultStars);
        // The slot is measured whether its star is lit or not: in a one-star result children 1 and
        // 2 are inactive, and what lies under them has to cover the run.
        var empty = h.Ui.panelReplay!.transform.Find("FrontStars")!.GetChild(slot);
        var at = RectTransform.Of(empty.gameObject).screenRect.center;
        Assert.True(SceneShowingAt(h.Host.World, at) < 0.02f, $"slot {slot} lets {SceneShowingAt(h.Host.World, at):P0} of the run through");
    }

    /// <summary>
    /// Stands in for the platform's sharing: it keeps what it was given for the test to read, and
    /// answers before SavePicture returns, so the message is ready right after the click.
    /// </summary>
    private sealed class FakeShare : Springbeat.Game.Core.IShareSupport
    {
        public UiRect Area;
        public string? Path;
        public string? Clipboard;
        /// <summary>
        /// The error handed to the callback; null reports a picture that was saved.
        /// </summary>
        public string? Fails;

        public void SavePicture(UiRect canvasArea, string path, Action<string?> done)
        {
            Area = canvasArea;
            Path = path;
            done(Fails);
        }

        public bool SetClipboardText(string text)
        {
            Clipboard = text;
            return true;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("the disk is full")]
    public void Share_keeps_a_picture_of_the_result_card_puts_the_result_on_the_clipboard_and_says_where(string? fails)
    {
        using var h = new PlayHarness(PlayHarness.Map(Straight(3)), ads: AdFill.None);
        var share = new FakeShare { Fails = fails };
        h.Context.Share = share;
        // A fall at platform 2 of 3 fixes the shared text: landings of 2 + 3 make the score 5, and
        // 3 / 4 gives 75% and two stars.
        new AutoplayDriver(h.Input) { MissAt = 2 };
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingResult, 60 * 20));
        // At once, before the count has shown the stars: the picture shows them all the same.
        h.Ui.btnShareClick();
        Assert.Equal(2, Enumerable.Range(0, 3).Count(i => h.Ui.FrontStars!.GetChild(i).gameObject.activeSelf));
        // Checked in both cases: a picture that fails to save must not keep the text from the
        // clipboard.
        Assert.Equal("I scored 5 on \"Fixture Song\" in Springbeat: ★★☆ 75% of the song", share.Clipboard);
        Assert.Equal(System.IO.Path.Combine(h.Data, "screenshots"), System.IO.Path.GetDirectoryName(share.Path));
        Assert.Matches(@"^result-\d{8}-\d{6}-1\.png$", System.IO.Path.GetFileName(share.Path));
        // The card: the song's name, the score and the stars, without the offer and the buttons.
        var card = share.Area;
        Assert.True(card.Contains(RectTransform.Of(h.Ui.txtNameSong!.gameObject).canvasRect.center));
        Assert.True(card.Contains(RectTransform.Of(h.Ui.FrontStars!.gameObject).canvasRect.center));
        Assert.False(card.Contains(RectTransform.Of(h.Ui.ItemSongNew!.gameObject).canvasRect.center));
        string shown = h.Ui.toast!.Showing!;
        // The message names the place with a forward slash on any platform, so the expected text
        // is not built with Path.Combine.
        if (fails == null) Assert.Contains("screenshots/" + System.IO.Path.GetFileName(share.Path), shown);
        else Assert.Contains("could not be saved", shown);
        MessageBarPlace.AssertCoversNothingOf(h.Ui.toast, h.Ui.panelReplay!);
    }

    [Fact]
    public void The_stars_come_one_after_another_at_the_steps_of_the_count()
    {
        using var h = new PlayHarness(PlayHarness.Map(Straight(3)), ads: AdFill.None);
        new AutoplayDriver(h.Input);
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingResult, 60 * 30));
        var front = h.Ui.FrontStars!;
        // Counts the stars lit at the moment of the call, so each sample below reads the panel
        // afresh.
        int Lit() => Enumerable.Range(0, 3).Count(i => front.GetChild(i).gameObject.activeSelf);
        // The count's waits are 0.35 s (21 frames) each.
        var seen = new List<int>();
        // Sampled before each step, so the first entry is the panel as it opened. Two waits take
        // 42 frames, and 50 reach past the last star.
        for (int f = 0; f < 50; f++)
        {
            seen.Add(Lit());
            h.Host.RunFrames(1);
        }
        Assert.Equal(1, seen[0]);
        Assert.InRange(seen.Count(n => n == 1), 20, 22);
        Assert.Equal(3, seen[^1]);
        Assert.InRange(seen.Count(n => n == 2), 20, 22);
    }

    [Theory]
    [InlineData(-1, 1f, "100% COMPLETED")]
    [InlineData(2, 0.75f, "75% COMPLETED")]
    [InlineData(0, 0.25f, "25% COMPLETED")]
    public void The_results_progress_bar_grows_to_the_runs_progress(int missAt, float fill, string caption)
    {
        using var h = new PlayHarness(PlayHarness.Map(Straight(3)), ads: AdFill.None);
        new AutoplayDriver(h.Input) { MissAt = missAt };
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingResult, 60 * 20));
        var bar = h.Ui.panelReplay!.transform.Find("ProgressBack")!.GetChild(0).gameObject.GetComponent<Image>()!;
        // A full bar a second: a quarter takes a quarter of a second.
        h.Host.RunSeconds(fill * 0.9);
        Assert.True(bar.fillAmount < fill);
        h.Host.RunSeconds(fill * 0.2 + 0.05);
        Assert.Equal(fill, bar.fillAmount, 4);
        Assert.Equal(caption, h.Ui.panelReplay.transform.Find("ProgressCaption")!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void No_thanks_gives_one_result_even_when_the_offer_would_have_run_out_later()
    {
        using var h = new PlayHarness(PlayHarness.Map(Straight(4)), ads: AdFill.None);
        // Capture starts before the run, so that every GameOver line is counted.
        using var log = Log.Capture();
        new AutoplayDriver(h.Input) { MissAt = 1 };
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingContinueOffer, 60 * 20));
        // Just past the three seconds after which the offer shows its no-thanks button.
        h.Host.RunSeconds(3.1);
        h.Ui.btnNoThanksClick();
        Assert.True(h.Ui.ShowingResult);
        // Takes the time since the offer opened to 7.1 s, past the 5.5 s at which it would have
        // run out, so a timer left running would show up as a second result.
        h.Host.RunSeconds(4);
        Assert.Single(log.Lines, l => l == "GameOver");
        Assert.Single(h.Events(), e => e.GetProperty("event").GetString() == "song_result");
    }

    [Fact]
    public void The_continue_offer_waits_three_seconds_for_no_thanks_and_runs_out_two_and_a_half_later()
    {
        using var h = new PlayHarness(PlayHarness.Map(Straight(4)), ads: AdFill.None);
        new AutoplayDriver(h.Input) { MissAt = 1 };
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingContinueOffer, 60 * 20));
        int opened = h.Host.World.Time.frameCount;
        Assert.True(h.Host.RunUntil(() => h.Ui.btnNoThanks!.activeSelf, 60 * 10));
        Assert.InRange(h.Host.World.Time.frameCount - opened, 179, 181);
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingResult, 60 * 10));
        // Counted from the opening of the offer, not from the button: 180 + 150 frames make 330,
        // which is 5.5 s.
        Assert.InRange(h.Host.World.Time.frameCount - opened, 329, 331);
    }

    /// <summary>
    /// Turns every value into text, numbers included, so the tests compare strings such as "56".
    /// </summary>
    private static Dictionary<string, string> Params(JsonElement line) =>
        line.GetProperty("params").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ToString());

    [Fact]
    public void The_events_carry_the_file_name_and_place_at_start_and_end_and_the_shown_name_and_id_on_fail_and_result()
    {
        // The song's id (7) differs from its place in the catalogue (0), so the two cannot be mixed up unseen.
        using var h = new PlayHarness(PlayHarness.Map(Straight(8), gapSeconds: 0.5f), songId: 7, ads: AdFill.None);
        new AutoplayDriver(h.Input) { MissAt = 4 };
        Assert.True(h.RunToResult(60 * 40));
        // Loading the scene again in the same host puts both runs in one event file: the first
        // falls at platform 4, the second plays to the end.
        h.Host.World.Scenes.LoadImmediate(Scenes.GameScenes.Play);
        new AutoplayDriver(h.Input);
        Assert.True(h.RunToResult(60 * 40));

        var events = h.Events();
        // A fall reports song_fail and a finished song song_end; each is followed by one
        // song_result.
        Assert.Equal(new[] { "song_start", "song_fail", "song_result", "song_start", "song_end", "song_result" },
            events.Select(e => e.GetProperty("event").GetString()).ToArray());
        var p = events.Select(Params).ToList();
        // Line is the index into the six events above. Start and end carry the file name and
        // catalogue place 0, fail and result the shown name and id 7.
        var expected = new (int Line, string Name, string Id)[]
        {
            (0, PlayHarness.SongFile, "0"), (1, "Fixture Song", "7"), (2, "Fixture Song", "7"),
            (3, PlayHarness.SongFile, "0"), (4, PlayHarness.SongFile, "0"), (5, "Fixture Song", "7"),
        };
        foreach (var (line, name, id) in expected)
        {
            Assert.Equal(name, p[line]["name"]);
            Assert.Equal(id, p[line]["id"]);
            Assert.Equal("Default", p[line]["unlock"]);
        }
        Assert.Equal("Trampoline", p[1]["challenge"]);
        // A fall while jumping to platform 4 of 8: 5 / 9 of the run; four perfect landings 2 + 3 + 4 + 5.
        Assert.Equal("56", p[1]["progress"]);
        Assert.Equal("14", p[1]["score"]);
        // The result after a fall repeats the figures of the fail event.
        Assert.Equal(p[1]["progress"], p[2]["progress"]);
        Assert.Equal(p[1]["score"], p[2]["score"]);
        Assert.Equal("100", p[5]["progress"]);
    }

    [Fact]
    public void The_result_after_a_continue_offer_reports_the_song_time_at_the_fall()
    {
        // Platform 6 is crossed 1 + 6 × 0.5 = 4 s into the song.
        using var h = new PlayHarness(PlayHarness.Map(Straight(10), gapSeconds: 0.5f), ads: AdFill.None);
        new AutoplayDriver(h.Input) { MissAt = 6 };
        Assert.True(h.RunToResult(60 * 40));
        var events = h.Events();
        var fail = Params(events.Single(e => e.GetProperty("event").GetString() == "song_fail"));
        var result = Params(events.Single(e => e.GetProperty("event").GetString() == "song_result"));
        Assert.Equal("4", fail["playtime"]);
        // The result opens only once the offer is over, seconds after the fall, yet must report
        // the same 4 s as the fail event.
        Assert.Equal("4", result["playtime"]);
    }
}
