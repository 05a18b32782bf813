using Springbeat.Engine;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;

namespace Springbeat.Game.Tests.Flow;

/// <summary>The game from its first start to its end, played through the widgets on screen.</summary>
public class GameFlowTests
{
    [Fact]
    public void From_the_first_start_through_the_song_list_and_three_runs_to_the_end_of_the_program()
    {
        using var h = new FlowHarness(freshInstall: true, songs: 3, locked: new[] { 1 });

        // First start: straight into a run of the chosen song (song 0).
        h.Start(GameScenes.Loading);
        h.WaitForScene(GameScenes.Play, 0.1);
        Assert.True(h.Prefs.firstApp());
        Assert.Null(h.Find<Springbeat.Game.UI.ListSongController>());
        h.PlayToResult();
        int best = h.Game.Score;
        Assert.True(best > 0);
        Assert.Equal(best, h.Prefs.getHighScoreMusic(0));
        Assert.Equal(h.PlayUi.ResultStars, h.Prefs.getRankMusic(0));
        Assert.Equal(3, h.Prefs.getRankMusic(0));
        Assert.False(h.Prefs.firstApp());
        // The first start seeded the catalogue's types: song 1 is locked from now on.
        Assert.Equal(TypeSong.Ad, h.Prefs.getTypeMusic(1));

        // Home: the song list, one row per song with what was stored.
        h.Click(h.Widget(h.PlayUi, "BtnHome"));
        h.WaitForScene(GameScenes.SongList, 2);
        var list = h.SongList;
        Assert.Equal(3, h.RowCount);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i, h.Row(i).idsong);
            Assert.Equal(FlowHarness.SongNames[i], h.Row(i).txtName!.text);
        }
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Row(0).txtScore!.text);
        Assert.Equal(3, h.Row(0).ShownStars);
        Assert.True(h.Row(1).txtViewVideo!.activeSelf);
        Assert.False(h.Row(1).groupStar!.activeSelf);
        Assert.Same(list.spBtnReward, h.Row(1).PlayImage!.sprite);
        Assert.Equal("0", h.Row(2).txtScore!.text);
        Assert.Equal(0, h.Row(2).ShownStars);

        // The chosen song previews 0.3 s after the list opens.
        h.RunSeconds(0.35);
        Assert.Equal(0, h.Sound.LastStarted);
        Assert.True(h.Row(0).Disc!.isRound);
        Assert.True(h.Row(0).Mark!.activeSelf);

        // Unlock song 1 by a rewarded video: the row turns free, the song does not start.
        h.Click(h.Row(1).btnPlayGame!);
        Assert.True(h.AdShowing);
        h.CloseAd();
        Assert.Equal(TypeSong.Default, h.Prefs.getTypeMusic(1));
        Assert.False(h.Row(1).txtViewVideo!.activeSelf);
        Assert.True(h.Row(1).groupStar!.activeSelf);
        Assert.Equal("0", h.Row(1).txtScore!.text);
        Assert.Equal(0, h.Row(1).ShownStars);
        Assert.Same(list.spBtnPlay, h.Row(1).PlayImage!.sprite);
        Assert.Equal(GameScenes.SongList, h.Scene);
        Assert.Equal(0, h.Prefs.MusicPlay);

        // A like toggled twice: stored and shown, then back.
        h.Click(h.Row(2).btnLike!);
        Assert.True(h.Prefs.getLikeMusic(2));
        Assert.Same(list.spHeartLike, h.Row(2).HeartImage!.sprite);
        h.Click(h.Row(2).btnLike!);
        Assert.False(h.Prefs.getLikeMusic(2));
        Assert.Same(list.spHeartNoLike, h.Row(2).HeartImage!.sprite);

        // Its play button now starts song 1.
        h.Click(h.Row(1).btnPlayGame!);
        Assert.Equal(1, h.Prefs.MusicPlay);
        Assert.True(list.panelLoading!.activeSelf);
        Assert.False(list.PlayerAndPlatformGO!.activeSelf);
        h.WaitForScene(GameScenes.Play, 1.5);
        Assert.Equal(1, h.Game.IndexSong);
        h.PlayToResult();
        Assert.Equal(h.Game.Score, h.Prefs.getHighScoreMusic(1));

        // Replay: a new run of the same song.
        var before = h.Game;
        h.Click(h.Widget(h.PlayUi, "BtnReplay"));
        h.WaitForNewRun(before, 2);
        Assert.Equal(1, h.Game.IndexSong);
        h.PlayToResult();

        // The offered song (no song is locked any more: a free one drawn at random, never the one just played).
        int offered = h.PlayUi.idSongNew;
        Assert.InRange(offered, 0, 2);
        var draws = new HashSet<int>();
        for (int i = 0; i < 24; i++)
        {
            h.PlayUi.Offer.Prepare();
            draws.Add(h.PlayUi.idSongNew);
        }
        Assert.Equal(new HashSet<int> { 0, 2 }, draws); // every other song, never the one just played
        h.PlayUi.idSongNew = offered;
        before = h.Game;
        h.Click(h.Widget(h.PlayUi, "BtnPlayNewSong"));
        h.WaitForNewRun(before, 2);
        Assert.Equal(offered, h.Prefs.MusicPlay);
        Assert.Equal(offered, h.Game.IndexSong);
        h.PlayToResult();

        // Home, then the exit button: the thank-you screen ends the program three seconds later.
        h.Click(h.Widget(h.PlayUi, "BtnHome"));
        h.WaitForScene(GameScenes.SongList, 2);
        // The list opens on the song last committed to: the offered one.
        Assert.Equal(FlowHarness.SongNames[offered], h.SongList.txtShowNameSong!.text);
        h.Click(h.Widget(h.SongList, "BtnExit"));
        h.WaitForScene(GameScenes.Thankyou, 0.5);
        Assert.False(h.AdShowing, "no interstitial over the thank-you screen");
        int shownAt = h.World.Time.frameCount;
        Assert.True(h.RunUntil(() => h.Quit, 5));
        Assert.InRange((h.World.Time.frameCount - shownAt) * HeadlessHost.FrameSeconds, 2.9, 3.1);
    }
}
