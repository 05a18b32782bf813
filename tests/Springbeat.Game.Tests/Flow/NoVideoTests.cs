/*
 * Plays the game headlessly with an ad source set to None or Fail, presses each kind of button
 * that would start a rewarded video, and checks the message shown and the state left behind. A
 * test starts a scene in its own FlowHarness, brings up the offer or the locked song, clicks, then
 * reads the toast, the stored song type and the scene.
 */
using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;
using Springbeat.Game.Tests.Play;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Flow;

/// <summary>With no rewarded video to show (--ads none or fail), every video button says so and nothing waits for ever.</summary>
public class NoVideoTests
{
    [Theory]
    [InlineData(AdFill.None, 1.0)]
    [InlineData(AdFill.Fail, 1.0)]
    [InlineData(AdFill.None, 4.0)] // "No thanks" is on screen by then
    [InlineData(AdFill.Fail, 5.4)] // a moment before the offer's end
    public void Watch_video_says_there_is_none_and_the_offer_runs_out_as_if_unanswered(AdFill fill, double pressAfter)
    {
        using var h = new FlowHarness(fill: fill);
        h.Start(GameScenes.Play);
        // Captured from before the driver plays until the end of the test, so the count of
        // GameOver lines below covers the whole run.
        using var log = Log.Capture();
        new AutoplayDriver(h.Input) { MissAt = 2 };
        Assert.True(h.RunUntil(() => h.PlayUi.ShowingContinueOffer, 20));
        int opened = h.World.Time.frameCount;
        h.RunSeconds(pressAfter);
        h.Click(h.Widget(h.PlayUi, "BtnContinue"));
        Assert.Equal(UIGamePlayController.NoVideoMessage, h.PlayUi.toast!.Showing);
        MessageBarPlace.AssertCoversNothingOf(h.PlayUi.toast, h.PlayUi.panelContinue!);
        Assert.Contains("onCompleteFailed", log.Lines);
        Assert.False(h.PlayUi.viewVideoContinue);
        Assert.True(h.RunUntil(() => h.PlayUi.ShowingResult, 6));
        // Counted from the frame the offer was first seen. The same 329 to 332 frames must hold
        // whether the press came 1.0 or 5.4 seconds in, so a press that paused or restarted the
        // countdown would fail here.
        Assert.InRange(h.World.Time.frameCount - opened, 329, 332);
        // The failed video and the countdown running out must not each end the run.
        Assert.Single(log.Lines, l => l == "GameOver");
    }

    [Fact]
    public void A_locked_song_on_the_list_says_there_is_no_video_and_stays_locked()
    {
        using var h = new FlowHarness(fill: AdFill.Fail, locked: new[] { 1 });
        h.Start(GameScenes.SongList);
        h.RunSeconds(1);
        h.Click(h.Row(1).btnPlayGame!);
        Assert.Equal(UIGamePlayController.NoVideoMessage, h.SongList.toast!.Showing);
        Assert.Equal(TypeSong.Ad, h.Prefs.getTypeMusic(1));
        Assert.True(h.Row(1).txtViewVideo!.activeSelf);
        // Runs just past the toast's own time, to see that the message goes away without another
        // press.
        h.RunSeconds(Toast.ShowSeconds + 0.1);
        Assert.Null(h.SongList.toast.Showing);
        Assert.Equal(GameScenes.SongList, h.Scene);
    }

    [Fact]
    public void The_offered_locked_song_says_there_is_no_video_and_the_result_stays()
    {
        using var h = new FlowHarness(fill: AdFill.None, locked: new[] { 1 });
        h.Start(GameScenes.Play);
        h.PlayToResult();
        // The result must be offering the locked song; otherwise the click below would not ask for
        // a video at all.
        Assert.Equal(1, h.PlayUi.idSongNew);
        h.Click(h.Widget(h.PlayUi, "BtnPlayNewSong"));
        Assert.Equal(UIGamePlayController.NoVideoMessage, h.PlayUi.toast!.Showing);
        Assert.False(h.PlayUi.viewVideoUnlockSong);
        Assert.True(h.PlayUi.ShowingResult);
        Assert.Equal(TypeSong.Ad, h.Prefs.getTypeMusic(1));
    }
}
