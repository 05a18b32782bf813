/*
 * Tests the song list scene from its layout to its ways out: rows, previews, the central button,
 * locked songs, likes, a bad or empty catalogue and scrolling. OpenList prepares the store and
 * catalogue, then starts the scene; a test then clicks rows or feeds input and runs frames.
 * Previewing and choosing are kept apart: a preview changes the header, the sound and the marked
 * row, while the stored MusicPlay changes when a song is really played. Timed steps need frames to
 * be run, since nothing moves on between them.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Flow;

public class SongListTests
{
    /// <summary>
    /// Builds and starts a list for one test, with no song locked unless asked. Everything handed
    /// in is in place before the scene starts, and the caller disposes of the harness.
    /// </summary>
    private static FlowHarness OpenList(int songs = 6, int[]? locked = null, int? chosen = null, AdFill fill = AdFill.Fill, Action<Engine.Storage.SettingsStore>? prepare = null,
        (int Song, AudioClip Clip)? slowSong = null)
    {
        var h = new FlowHarness(songs: songs, locked: locked ?? Array.Empty<int>(), fill: fill, prepare: s =>
        {
            // Written before prepare runs, so a prepare that sets MusicPlay itself has the last
            // word. Null leaves the choice unset, which is not the same as storing 0.
            if (chosen != null) new PrefsController(s).MusicPlay = chosen.Value;
            prepare?.Invoke(s);
        });
        // Swapped in before the start, so the list does not meet the clip it replaces.
        if (slowSong is { } slow) h.Catalogue.songs[slow.Song].audio = slow.Clip;
        h.Start(GameScenes.SongList);
        return h;
    }

    /// <summary>
    /// The heights come to 265 + 862 = 1127 for one song, 2982 for eight and 3512 for ten.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(10)]
    public void Every_song_gets_a_row_in_order_and_the_list_is_265_units_a_song_plus_862(int songs)
    {
        using var h = OpenList(songs);
        var content = h.SongList.content!;
        // The first child is the frame and not a row, so a place among the children is not a song
        // index.
        Assert.Equal("Frame", content.transform.GetChild(0).gameObject.name);
        Assert.Equal(songs, h.RowCount);
        for (int i = 0; i < songs; i++) Assert.Equal(i, h.Row(i).idsong);
        Assert.Equal(new Vector2(0.5f, 0f), content.pivot);
        Assert.Equal(1136f, content.canvasRect.width);
        Assert.Equal(265f * songs + 862f, content.canvasRect.height);
        // Rows follow each other downwards and all lie inside the list.
        for (int i = 1; i < songs; i++)
            Assert.Equal(265f, RectTransform.Of(h.Row(i).gameObject).canvasRect.y - RectTransform.Of(h.Row(i - 1).gameObject).canvasRect.y, 3);
        Assert.True(RectTransform.Of(h.Row(songs - 1).gameObject).canvasRect.yMax <= content.canvasRect.yMax);
    }

    [Fact]
    public void The_chosen_song_previews_after_0_3_s_and_previewing_another_row_moves_the_mark_and_the_spin()
    {
        using var h = OpenList(chosen: 2);
        var list = h.SongList;
        Assert.Equal("Third Song", list.txtShowNameSong!.text);
        h.RunSeconds(0.25);
        // LastStarted is -1 until a preview has begun. At 0.25 s nothing may play yet; at 0.35 s
        // the chosen song must.
        Assert.Equal(-1, h.Sound.LastStarted);
        h.RunSeconds(0.1);
        Assert.Equal(2, h.Sound.LastStarted);
        Assert.True(h.Sound.music!.loop);
        Assert.True(h.Row(2).Disc!.isRound);
        h.RunSeconds(0.5);
        Assert.NotEqual(Quaternion.Identity, h.Row(2).Disc!.transform.localRotation);

        // Another row's card: its song previews, the old row stops and its disc stands straight again.
        h.ShowRow(5);
        h.Click(h.Row(5).btnBgSong!);
        Assert.Equal(5, h.Sound.LastStarted);
        Assert.Equal("Sixth Song", list.txtShowNameSong.text);
        Assert.False(h.Row(2).Disc!.isRound);
        Assert.Equal(Quaternion.Identity, h.Row(2).Disc!.transform.localRotation);
        Assert.False(h.Row(2).Mark!.activeSelf);
        Assert.True(h.Row(5).Disc!.isRound);
        Assert.True(h.Row(5).Mark!.activeSelf);
        // One more than the song index: song 5 gives 6, in line with the frame standing at place 0
        // among the children.
        Assert.Equal(6, list.indexOldRound);
        // A preview is not a choice.
        Assert.Equal(2, h.Prefs.MusicPlay);

        // The disc of the row already previewing: the song goes on, mark and spin stay.
        h.RunSeconds(0.5);
        // The time must have gone on after the click; a song started over would be back near 0.
        float before = h.Sound.music.time;
        h.Click(h.Row(5).btnPlayMusic!);
        Assert.True(h.Sound.music.time > before);
        Assert.True(h.Row(5).Disc!.isRound);
        Assert.True(h.Row(5).Mark!.activeSelf);
    }

    [Fact]
    public void A_preview_whose_sound_is_still_to_be_made_is_made_on_a_worker_while_the_list_goes_on_with_a_busy_mark()
    {
        // Holds the making of the sound open until the test lets it go, so the waiting state can
        // be looked at for as long as needed. Declared before the harness, it is disposed of after
        // it.
        using var gate = new ManualResetEventSlim(false);
        int madeOn = -1;
        // Two seconds in two channels at 44100 make 176400 samples, the length of the array
        // returned.
        var slow = AudioClip.Lazy("slow", 2f, 2, 44100, () =>
        {
            madeOn = Environment.CurrentManagedThreadId;
            // The wait has a limit, so a test that fails before opening the gate does not leave
            // the thread waiting for ever.
            gate.Wait(TimeSpan.FromSeconds(20)); // a render or a cache read that takes a while
            return new float[44100 * 2 * 2];
        });
        using var h = OpenList(chosen: 0, prepare: null, songs: 4, slowSong: (2, slow));
        h.World.Audio.Backend = new Play.SlowBackend(h.World.Time, 0); // a device: what is previewed is heard, so it is made
        h.RunSeconds(0.4);
        Assert.Equal(0, h.Sound.LastStarted);

        h.Click(h.Row(2).btnPlayMusic!);
        // Names the song whose sound is being made, and goes back to -1 once it plays.
        Assert.Equal(2, h.Sound.PreparingSong);
        Assert.True(h.Row(2).busyMark!.activeSelf);
        Assert.False(h.Sound.music!.isPlaying); // the last preview stopped; this one is not ready yet
        // The list goes on meanwhile: frames pass and its buttons answer.
        h.Click(h.Row(1).btnLike!);
        Assert.True(h.Prefs.getLikeMusic(1));
        h.RunSeconds(0.5);
        Assert.Equal(2, h.Sound.PreparingSong);
        Assert.NotEqual(Environment.CurrentManagedThreadId, madeOn);

        gate.Set();
        // Headless frames take no time: give the worker the moment it needs.
        Assert.True(SpinWait.SpinUntil(() => slow.SamplesReady, TimeSpan.FromSeconds(10)));
        // Ready samples do not start the music by themselves: frames have to run for the game to
        // notice them.
        Assert.True(h.RunUntil(() => h.Sound.music!.isPlaying, 1));
        Assert.Same(slow, h.Sound.music!.clip);
        Assert.True(h.Sound.music.loop);
        Assert.Equal(-1, h.Sound.PreparingSong);
        Assert.False(h.Row(2).busyMark!.activeSelf);
    }

    [Theory]
    [InlineData(false, 2)] // only the chosen song was shown
    [InlineData(true, 4)]  // song 4 was previewed after it: the header names song 4
    public void The_central_button_plays_the_song_the_header_names(bool previewAnother, int played)
    {
        using var h = OpenList(chosen: 2);
        h.RunSeconds(0.4);
        if (previewAnother)
        {
            h.ShowRow(4);
            h.Click(h.Row(4).btnPlayMusic!);
            // Scrolls back to the top before the central button is clicked; the header must go on
            // naming song 4 although its row is no longer the one shown.
            h.ShowRow(0);
        }
        Assert.Equal(FlowHarness.SongNames[played], h.SongList.txtShowNameSong!.text);
        h.Click(h.Widget(h.SongList, "BtnCenter"));
        // The preview stops at the press and not with the change of scene, so it does not sound on
        // behind the loading panel.
        Assert.False(h.Sound.music!.isPlaying);
        Assert.True(h.SongList.panelLoading!.activeSelf);
        Assert.False(h.SongList.PlayerAndPlatformGO!.activeSelf);
        // The play scene follows a second later.
        h.RunSeconds(0.9);
        // Still the list after 0.9 s; the play scene has to follow within the 0.3 s after that.
        Assert.Equal(GameScenes.SongList, h.Scene);
        h.WaitForScene(GameScenes.Play, 0.3);
        Assert.Equal(played, h.Game.IndexSong);
        // The press turns the previewed song into the stored choice, and the run and the store
        // must name the same one.
        Assert.Equal(played, h.Prefs.MusicPlay);
    }

    [Fact]
    public void The_central_button_on_a_previewed_locked_song_asks_for_its_video_and_plays_nothing()
    {
        using var h = OpenList(chosen: 0, locked: new[] { 3 });
        h.RunSeconds(1.1); // the ads have loaded
        h.ShowRow(3);
        h.Click(h.Row(3).btnPlayMusic!);
        h.ShowRow(0);
        h.Click(h.Widget(h.SongList, "BtnCenter"));
        Assert.True(h.AdShowing);
        Assert.Equal(0, h.Prefs.MusicPlay);
        h.CloseAd();
        // The video unlocks the song when it closes but does not start it; playing takes another
        // press.
        Assert.Equal(TypeSong.Default, h.Prefs.getTypeMusic(3));
        Assert.Equal(GameScenes.SongList, h.Scene);
    }

    /// <summary>
    /// With three songs, 9 lies past the end and -1 before the start, and both fall back to song 0.
    /// With no songs there is nothing to fall back to: the name stays empty and LastStarted stays
    /// at -1.
    /// </summary>
    [Theory]
    [InlineData(9, 3, "Fixture Song", 0)]
    [InlineData(-1, 3, "Fixture Song", 0)]
    [InlineData(0, 0, "", -1)]
    public void A_stored_choice_outside_the_catalogue_shows_and_previews_song_0(int stored, int songs, string shownName, int previewed)
    {
        using var log = Log.Capture();
        using var h = OpenList(songs, chosen: stored);
        h.RunSeconds(0.4);
        Assert.Equal(shownName, h.SongList.txtShowNameSong!.text);
        Assert.Equal(previewed, h.Sound.LastStarted);
        // Either warning will do, since a bad index and an empty catalogue are reported in
        // different words.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && (e.Message.Contains("not in the catalogue", StringComparison.Ordinal) || e.Message.Contains("no songs", StringComparison.Ordinal)));
        // Nothing stored changes; the play scene explains the bad choice if it is played.
        Assert.Equal(stored, h.Prefs.MusicPlay);
        // An empty list says why it is empty.
        Assert.Equal(songs == 0, FlowHarness.Child(h.SongList.content!.transform, "NoSongs") != null);
    }

    [Fact]
    public void A_damaged_catalogue_opens_an_empty_list_that_says_why()
    {
        using var log = Log.Capture();
        using var h = new FlowHarness();
        File.WriteAllText(Path.Combine(h.Assets, GameContext.CatalogueFile), "{ not json");
        // Drops the catalogue the context was given, so the damaged file is the one read. It has
        // to come before the start, which builds the rows.
        h.Context.UseCatalogue(null);
        h.Start(GameScenes.SongList);
        h.RunSeconds(0.5);
        Assert.Equal(0, h.RowCount);
        Assert.NotNull(FlowHarness.Child(h.SongList.content!.transform, "NoSongs"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("The song catalogue cannot be read", StringComparison.Ordinal));
        Assert.Equal(-1, h.Sound.LastStarted);
    }

    [Fact]
    public void A_locked_song_with_no_video_ready_stays_locked_and_does_not_start()
    {
        using var h = OpenList(locked: new[] { 3 }, fill: AdFill.None);
        h.RunSeconds(1);
        Assert.True(h.Row(3).txtViewVideo!.activeSelf);
        // A locked row shows its video text where a free one shows stars.
        Assert.False(h.Row(3).groupStar!.activeSelf);
        h.ShowRow(3);
        h.Click(h.Row(3).btnPlayGame!);
        // Longer than the second between a press and the play scene, so a song that wrongly
        // started would have changed the scene by now.
        h.RunSeconds(2);
        Assert.False(h.AdShowing);
        Assert.Equal(GameScenes.SongList, h.Scene);
        Assert.Equal(TypeSong.Ad, h.Prefs.getTypeMusic(3));
        Assert.Equal(0, h.Prefs.MusicPlay);
        Assert.True(h.Row(3).txtViewVideo!.activeSelf);
    }

    [Fact]
    public void A_video_that_cannot_be_shown_is_logged_and_the_row_stays_locked()
    {
        using var log = Log.Capture();
        using var h = OpenList(locked: new[] { 3 });
        h.RunSeconds(1);
        // An interstitial is on screen, so the rewarded video cannot show.
        AdsController.Instance.ShowInterstitial();
        h.RunSeconds(0.1);
        Assert.True(h.AdShowing);
        // Calls the row's handler directly, because an ad is on screen in front of the list.
        h.SongList.btnPlayClick(h.Row(3).gameObject);
        h.RunSeconds(0.1);
        Assert.Contains("onCompleteFailed", log.Lines);
        Assert.Equal(TypeSong.Ad, h.Prefs.getTypeMusic(3));
        Assert.True(h.Row(3).txtViewVideo!.activeSelf);
    }

    [Fact]
    public void A_row_refreshed_by_an_unlock_keeps_one_set_of_handlers_and_its_heart_still_toggles()
    {
        // Song 3 is both locked and liked, so the refresh after the unlock has a stored like to
        // keep.
        using var h = OpenList(locked: new[] { 3 }, prepare: s => new PrefsController(s).setLikeMusic(3, 1));
        h.RunSeconds(1);
        var list = h.SongList;
        Assert.Same(list.spHeartLike, h.Row(3).HeartImage!.sprite);
        Assert.Equal(1, h.Row(3).btnPlayGame!.onClick.ListenerCount);
        h.ShowRow(3);
        h.Click(h.Row(3).btnPlayGame!);
        h.CloseAd();
        Assert.Equal(TypeSong.Default, h.Prefs.getTypeMusic(3));
        // Still one after the refresh. Were handlers added again each time, one click on a heart
        // with two of them would like and unlike at once and seem to do nothing.
        Assert.Equal(1, h.Row(3).btnPlayGame!.onClick.ListenerCount);
        Assert.Same(list.spCD, h.Row(3).DiscImage!.sprite);
        Assert.Same(list.spBgSongChosen, h.Row(3).BackgroundImage!.sprite);
        h.Click(h.Row(3).btnLike!);
        Assert.False(h.Prefs.getLikeMusic(3));
        Assert.Same(list.spHeartNoLike, h.Row(3).HeartImage!.sprite);
        // Taking a like back stores 0 and does not remove the key; the fallback of -1 would show a
        // missing one.
        Assert.Equal(0, h.Store.GetInt("Like3", -1));
        h.Click(h.Row(3).btnLike!);
        Assert.Equal(1, h.Store.GetInt("Like3", -1));
    }

    [Fact]
    public void Free_rows_show_the_stored_rank_and_best_score()
    {
        using var h = OpenList(prepare: s =>
        {
            var prefs = new PrefsController(s);
            prefs.setHighScoreMusic(4, 1234);
            prefs.setRankMusic(4, 2);
            prefs.setRankMusic(5, 7); // more than there are stars: all three lit
        });
        Assert.Equal("1234", h.Row(4).txtScore!.text);
        Assert.Equal(2, h.Row(4).ShownStars);
        Assert.True(h.Row(4).groupStar!.activeSelf);
        Assert.False(h.Row(4).txtViewVideo!.activeSelf);
        Assert.Equal(3, h.Row(5).ShownStars);
        // A song with nothing stored reads as 0 points and no stars, not as an empty text.
        Assert.Equal("0", h.Row(0).txtScore!.text);
        Assert.Equal(0, h.Row(0).ShownStars);
    }

    [Fact]
    public void The_back_key_quits_at_once_without_the_thank_you_screen()
    {
        using var h = OpenList();
        h.Input.TapKeyAt(h.World.Time.frameCount + 1, Key.Escape);
        h.Host.RunFrames(2);
        Assert.True(h.Quit);
        // The scene is unchanged after the quit, so no other screen came in between.
        Assert.Equal(GameScenes.SongList, h.Scene);
    }

    [Fact]
    public void Opening_the_list_marks_a_pending_first_start_done()
    {
        // Sets the first start as pending in the store beforehand; opening the list is enough to
        // clear it, without any press.
        using var h = OpenList(prepare: s => new PrefsController(s).setFirstApp(true));
        Assert.False(h.Prefs.firstApp());
    }

    [Fact]
    public void Wheel_and_drag_scroll_the_list_within_its_ends()
    {
        using var h = OpenList(songs: 8);
        var content = h.SongList.content!;
        float top = content.anchoredPosition.Y;
        var at = new Vector2(540f, 1400f);
        h.Input.MoveAt(h.World.Time.frameCount + 1, at);
        // Moved and turned in the same frame, so the wheel acts with the pointer already over the
        // list.
        h.Input.WheelAt(h.World.Time.frameCount + 1, -2f);
        h.Host.RunFrames(2);
        Assert.True(content.anchoredPosition.Y < top, "the wheel towards the player shows what lies below");
        // A long drag upwards runs to the end and springs back to it, never past it.
        int f = h.World.Time.frameCount + 1;
        h.Input.PressAt(f, at);
        // Twenty steps of 150 make 3000, more than the whole list of 265 * 8 + 862 = 2982, so the
        // drag overshoots the end whatever the screen's height.
        for (int i = 1; i <= 20; i++) h.Input.MoveAt(f + i, at - new Vector2(0f, 150f * i));
        h.Input.ReleaseAt(f + 21);
        h.RunSeconds(3);
        // Scrolling down makes the position smaller. At the end, the part of the list taller than
        // the screen has moved out above it, hence the minus.
        float end = -(content.canvasRect.height - Screen.height);
        Assert.Equal(end, content.anchoredPosition.Y, 1);
        // The drag did not click the row it started on.
        Assert.Equal(GameScenes.SongList, h.Scene);
        Assert.Equal(0, h.Prefs.MusicPlay);
    }
}
