/*
 * Checks what helps a player find and start a song: the facts line on a row, the filter tabs, the
 * panel of best runs, and moving about by keys or pad. Most tests fill the store through OpenList
 * before the list opens, then act through the harness and read rows, focus and scene. The two
 * tests of song facts need no scene and ask GameContext or SongFacts directly. Focus, scrolling
 * and the back action depend on what is open at that moment, so the order of the presses matters.
 */
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;
using Springbeat.Game.Settings;
using Springbeat.Game.Tests.Content;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Flow;

public class SongListComfortTests
{
    /// <summary>
    /// The tap is due on the frame after the current one, and running two frames lets the game
    /// react before the caller checks.
    /// </summary>
    private static void Press(FlowHarness h, Key key)
    {
        h.Input.TapKeyAt(h.World.Time.frameCount + 1, key);
        h.Host.RunFrames(2);
    }

    /// <summary>
    /// Opens a list of five songs with none locked. What prepare writes is in the store before the
    /// list scene starts, and the caller owns the harness and disposes of it.
    /// </summary>
    private static FlowHarness OpenList(Action<SettingsStore>? prepare = null)
    {
        var h = new FlowHarness(songs: 5, locked: Array.Empty<int>(), prepare: prepare);
        h.Start(GameScenes.SongList);
        return h;
    }

    /// <summary>
    /// A filter hides a row by switching its object off, and the row keeps its index. The result is
    /// therefore song indexes in catalogue order, not places on screen.
    /// </summary>
    private static int[] ShownRows(FlowHarness h) => Enumerable.Range(0, h.RowCount).Where(i => h.Row(i).gameObject.activeSelf).ToArray();

    [Fact]
    public void The_shipped_songs_show_their_length_tempo_and_level()
    {
        // Uses the real assets with a data folder named by a new Guid, so no settings from another
        // run can be read.
        using var context = new GameContext(new AppFolders(ContentTestData.AssetFolder, Path.Combine(Path.GetTempPath(), "springbeat-facts-" + Guid.NewGuid().ToString("N"))));
        var songs = context.Catalogue.songs;
        var facts = songs.Select(context.FactsOf).ToList();
        // Tempos are the recipes' own, even where the beats a map hops to are swung (Rainline Circuit).
        Assert.Equal(new[] { 118, 124, 140, 150, 90, 132, 112, 100 }, facts.Select(f => f.Bpm));
        Assert.All(facts, f => Assert.InRange(f.LengthSeconds, 60, 180));
        Assert.Equal(SongLevel.Easy, facts[4].Level); // the slow one
        Assert.Equal(SongLevel.Hard, facts[2].Level);
        Assert.Matches(@"^\d:\d\d  ·  \d+ BPM  ·  (EASY|NORMAL|HARD)$", facts[0].Line);
    }

    /// <summary>
    /// Tempo is 60 divided by the gap that occurs most. In the third case 0.5 occurs seven times
    /// and 0.25 four times, so the result is 120 and not 240. No beats means no gap and a tempo of
    /// 0, and an entry that is not a number is skipped: 1.0 and 2.0 remain, a gap of 1, which gives
    /// 60.
    /// </summary>
    [Theory]
    [InlineData("1.0#1.5#2.0#2.5#3.0#3.5#4.0", 120, SongLevel.Hard)]
    [InlineData("1.0#2.0#3.0#4.0#5.0#6.0", 60, SongLevel.Easy)]
    [InlineData("0.5#1.0#1.25#1.5#2.0#2.5#2.75#3.0#3.5#4.0#4.5#5.0", 120, SongLevel.Hard)] // the odd off-beat
    [InlineData("", 0, SongLevel.Easy)]
    [InlineData("1.0#oops#2.0", 60, SongLevel.Easy)]
    public void A_song_without_a_recipe_takes_its_tempo_from_its_commonest_beat_gap(string beats, int bpm, SongLevel level)
    {
        // With null for the recipe, the beats are the one source left for the tempo.
        var facts = SongFacts.Of(new Song { s_TimeBeat = beats }, null);
        Assert.Equal((bpm, level), (facts.Bpm, facts.Level));
    }

    [Fact]
    public void The_tabs_show_all_liked_or_not_yet_played_songs_one_under_the_other()
    {
        // Song 0 has just a best score and song 3 just a run record. Either must count as played,
        // which leaves 1, 2 and 4 for the last tab.
        using var h = OpenList(s =>
        {
            var prefs = new PrefsController(s);
            prefs.setLikeMusic(1, 1);
            prefs.setLikeMusic(3, 1);
            prefs.setHighScoreMusic(0, 50); // played before run records were kept
            new RunHistory(s).Add(new RunRecord(3, DateTime.UtcNow, 10, 20, 1, 0, 1, 0, false));
        });
        var list = h.SongList;
        var bar = list.filterBar!;
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, ShownRows(h));

        h.Click(bar.Tab(SongFilter.Liked)!);
        Assert.Equal(new[] { 1, 3 }, ShownRows(h));
        Assert.Equal(list.firstRowY, RectTransform.Of(h.Row(1).gameObject).anchoredPosition.Y);
        // Shown rows close up: song 3 takes the second place, one row height down, not its place
        // in the full list.
        Assert.Equal(list.firstRowY + ListSongController.RowHeight, RectTransform.Of(h.Row(3).gameObject).anchoredPosition.Y);
        // The height follows the two rows shown, so scrolling ends with them and not with the five
        // songs.
        Assert.Equal(2 * ListSongController.RowHeight + ListSongController.ContentExtraHeight, list.content!.canvasRect.height);
        // Unliked while the tab shows: it leaves the list.
        h.Click(h.Row(1).btnLike!);
        Assert.Equal(new[] { 3 }, ShownRows(h));

        h.Click(bar.Tab(SongFilter.NotPlayed)!);
        Assert.Equal(new[] { 1, 2, 4 }, ShownRows(h));
        Assert.Equal("", list.txtNoneShown!.text);

        // Unliked through the stored value while another tab shows, so the liked tab has to read
        // the likes again when it is chosen.
        h.Prefs.setLikeMusic(3, 0);
        h.Click(bar.Tab(SongFilter.Liked)!);
        Assert.Empty(ShownRows(h));
        Assert.Contains("No liked songs", list.txtNoneShown.text);
        h.Click(bar.Tab(SongFilter.All)!);
        Assert.Equal(5, ShownRows(h).Length);
    }

    [Fact]
    public void A_row_s_best_score_opens_its_ten_best_runs_and_back_closes_them_before_it_quits()
    {
        using var h = OpenList(s =>
        {
            var runs = new RunHistory(s);
            for (int i = 0; i < 14; i++)
                runs.Add(new RunRecord(2, new DateTime(2026, 12, 1, 18, i, 0, DateTimeKind.Utc), 100 + 10 * i, 50 + i, i, 1, i / 2, i % 4, i == 13));
        });
        h.ShowRow(2);
        h.Click(h.Row(2).btnRuns!);
        var panel = h.SongList.bestRuns!;
        Assert.True(panel.IsOpen);
        // Fourteen runs score from 100 to 230 in tens. The best ten are numbers 13 down to 4,
        // which is 230 down to 140, highest first.
        Assert.Equal(Enumerable.Range(4, 10).Reverse().Select(i => 100 + 10 * i), panel.Shown.Select(r => r.Score));
        // Run 13 is on top: 100 + 130 points and 50 + 13 percent.
        Assert.Equal("230   63%", FlowHarness.Child(panel.transform, "Run0")!.transform.Find("Score")!.gameObject.GetComponent<Text>()!.text);
        Assert.Contains("continued", BestRunsPanel.Details(panel.Shown[0]));
        Assert.Equal("Third Song", FlowHarness.Child(panel.transform, "Title")!.GetComponent<Text>()!.text);

        Press(h, Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.False(h.Quit, "the back key that closed the runs also quit");
        h.Click(h.Row(0).btnRuns!);
        // The same panel now serves a song without runs, so the rows of the third song must not
        // linger in it.
        Assert.Empty(panel.Shown);
        h.Click(FlowHarness.Child(panel.transform, "BtnClose")!);
        Assert.False(panel.IsOpen);
        // With the panel closed, the same key now reaches the list and quits.
        Press(h, Key.Escape);
        Assert.True(h.Quit);
    }

    [Fact]
    public void Keys_move_the_focus_down_the_rows_the_list_scrolls_with_it_and_enter_plays_the_focused_song()
    {
        using var h = OpenList();
        var focus = h.World.Interface.Focus;
        Press(h, Key.Down); // shows the focus on the play button
        Press(h, Key.Down);
        Assert.Same(h.Row(0).btnRuns, focus.Current);
        for (int song = 1; song < 5; song++)
        {
            Press(h, Key.Down);
            var row = h.Row(song);
            // Down keeps to the column of best scores from row to row, so the way to the heart and
            // the play button is to the right.
            Assert.Same(row.btnRuns, focus.Current);
            var r = RectTransform.Of(row.gameObject).screenRect;
            // The row must lie wholly between the filter strip and the foot of the screen; a row
            // half under the strip counts as hidden.
            Assert.True(r.y >= SongListScene.TopBarHeight + SongListScene.FilterStripHeight && r.yMax <= Screen.height,
                $"row {song} at {r} is hidden");
        }
        Press(h, Key.Right); // the heart
        Assert.Same(h.Row(4).btnLike, focus.Current);
        Press(h, Key.Right); // the play button
        Assert.Same(h.Row(4).btnPlayGame, focus.Current);
        Press(h, Key.Enter);
        h.WaitForScene(GameScenes.Play, 10);
        Assert.Equal(4, h.Prefs.MusicPlay);
    }

    [Fact]
    public void The_pad_goes_through_the_menus_too_its_south_button_presses_and_its_east_button_goes_back()
    {
        using var h = OpenList();
        var focus = h.World.Interface.Focus;
        // Does for a pad button what Press does for a key: due next frame, then two frames to
        // react.
        void Pad(GamepadButton b)
        {
            h.Input.TapPadAt(h.World.Time.frameCount + 1, b);
            h.Host.RunFrames(2);
        }
        Pad(GamepadButton.DPadDown);
        Assert.Equal("BtnCenter", focus.Current!.gameObject.name);
        Pad(GamepadButton.DPadUp);
        Pad(GamepadButton.DPadUp);
        // Up in the top bar; along it to the gear.
        for (int i = 0; i < 4 && focus.Current!.gameObject.name != "BtnSettings"; i++) Pad(GamepadButton.DPadRight);
        Assert.Equal("BtnSettings", focus.Current!.gameObject.name);
        Pad(GamepadButton.South);
        h.WaitForScene(GameScenes.Settings, 5);
        var screen = h.Find<SettingsScreen>()!;
        // The stick moves the focus and a slider as the d-pad does.
        h.Input.StickAt(h.World.Time.frameCount + 1, new System.Numerics.Vector2(0.9f, 0f));
        // The stick is held over two frames and let go on the third, yet the volume may rise by
        // one step of 5 only. Four frames are run to take in the release and one more.
        h.Input.StickAt(h.World.Time.frameCount + 3, System.Numerics.Vector2.Zero);
        h.Host.RunFrames(4);
        Assert.Equal(PlayerSettings.DefaultVolume + 5, h.Context.PlayerSettings.MusicVolume);
        Pad(GamepadButton.East);
        h.WaitForScene(GameScenes.SongList, 5);
        // The settings screen has gone with its scene, so the next press of the east button is
        // answered by the song list.
        Assert.False(screen.IsAlive);
        Pad(GamepadButton.East);
        Assert.True(h.Quit);
    }
}
