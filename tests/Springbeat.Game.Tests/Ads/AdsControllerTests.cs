/*
 * Tests AdsController inside a headless game built by AdsRig, where the network's clock is manual
 * and frames run on request. Network events arrive on the network's thread and are checked by
 * counting captured log lines, while a caller's complete and fail actions are expected later, on
 * the main thread at the end of a frame. Most tests start the game, step one second so that the
 * first loads finish, show something and then step on. Caller and FrameProbe record how often, on
 * which thread and in which frame an action ran.
 */
using Springbeat.Engine;
using Springbeat.Game.Ads;

namespace Springbeat.Game.Tests.Ads;

public sealed class AdsControllerTests : IDisposable
{
    /// <summary>
    /// These texts are compared with whole log lines by the rig's Count, so a change of wording in
    /// the controller has to be repeated here.
    /// </summary>
    private const string InterstitialLoaded = "HandleAdLoaded event received";
    private const string InterstitialOpened = "HandleAdOpened event received";
    private const string InterstitialClosed = "HandleAdClosed event received";
    private const string VideoLoaded = "HandleRewardedAdLoaded event received";
    private const string VideoOpening = "HandleRewardedAdOpening event received";
    private const string Rewarded = "HandleRewardedAdRewarded event received for 1 continue";

    /// <summary>
    /// Not readonly, because the test of the other fill settings swaps in a rig of its own; Dispose
    /// then releases whichever rig is current.
    /// </summary>
    private AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Counts the runs of a caller's actions and remembers where and when they ran.</summary>
    private sealed class Caller
    {
        public int Completed;
        public int Failed;
        /// <summary>
        /// The -1 values mean "not run yet", so they cannot be mistaken for a real thread or frame.
        /// </summary>
        public int Thread = -1;
        public int Frame = -1;
        public int UpdatedFrame = -1;
        public FrameProbe? Probe;

        public void Complete()
        {
            Completed++;
            Where();
        }

        public void Fail()
        {
            Failed++;
            Where();
        }

        /// <summary>
        /// Runs inside the action itself, so it records the thread and frame that action ran in.
        /// Without a probe UpdatedFrame stays -1.
        /// </summary>
        private void Where()
        {
            Thread = Environment.CurrentManagedThreadId;
            Frame = Time.frameCount;
            UpdatedFrame = Probe?.LastUpdate ?? -1;
        }
    }

    /// <summary>
    /// Remembers the last frame whose updates reached it. If an action sees the current frame
    /// number here, that frame's Update had already run before the action did.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        public int LastUpdate = -1;
        protected override void Update() => LastUpdate = Time.frameCount;
    }

    [Fact]
    public void At_its_start_it_loads_one_interstitial_and_one_rewarded_video()
    {
        var ads = _rig.StartGame();
        Assert.NotNull(ads.Interstitial);
        Assert.NotNull(ads.RewardedVideo);
        Assert.True(_rig.Network.Initialized);
        Assert.Equal("sbads-pub-5251413121550994~6023346062", ads.AppId);
        Assert.Equal("sbads-pub-5251413121550994/5638141167", ads.Interstitial!.AdUnitId);
        Assert.Equal("sbads-pub-5251413121550994/6512732882", ads.RewardedVideo!.AdUnitId);
        Assert.Null(ads.Banner); // nothing asks for a banner

        // The rig's load delay is one second: at 0.9 s nothing is loaded, and the next 0.1 s
        // completes both loads.
        _rig.Step(0.9);
        Assert.False(ads.Interstitial.IsLoaded());
        Assert.Equal(0, _rig.Count(InterstitialLoaded));
        _rig.Step(0.1);
        Assert.True(ads.Interstitial.IsLoaded());
        Assert.True(ads.RewardedVideo.IsLoaded());
        Assert.Equal(1, _rig.Count(InterstitialLoaded));
        Assert.Equal(1, _rig.Count(VideoLoaded));
    }

    [Fact]
    public void Show_interstitial_twice_shows_the_loaded_one_and_then_finds_the_next_still_loading()
    {
        var ads = _rig.StartGame();
        _rig.Step(1);
        var first = ads.Interstitial!;

        // Showing the first card makes the controller request its successor at once, so the
        // property already holds a new handle on the next line. The second call finds that handle
        // still loading and leaves it in place.
        ads.ShowInterstitial();
        var next = ads.Interstitial!;
        ads.ShowInterstitial();
        _rig.Frame();

        Assert.NotSame(first, next);
        Assert.False(next.IsLoaded());
        Assert.Same(next, ads.Interstitial); // the second call requested nothing
        Assert.Equal(1, _rig.Count(InterstitialOpened));
        Assert.Equal(AdOverlayKind.Interstitial, _rig.Network.Overlay.Kind);

        _rig.Step(1); // the next one loads while the card stands
        Assert.True(next.IsLoaded());
        // The card has now stood for its full two seconds, one from each step, so Close is
        // accepted.
        _rig.Step(1);
        Assert.True(_rig.Network.Close());
        _rig.Frame();
        Assert.Equal(1, _rig.Count(InterstitialClosed));
        ads.ShowInterstitial();
        _rig.Frame();
        Assert.Equal(2, _rig.Count(InterstitialOpened));
    }

    [Fact]
    public void A_rewarded_request_with_no_video_loaded_is_answered_by_its_own_fail_action_and_still_replaces_the_pair()
    {
        var ads = _rig.StartGame();
        var old = new Caller();
        var current = new Caller();
        // Two requests in the same frame, both refused. Each fail action must run once, so the
        // second request may not overwrite the first one's pending answer.
        Assert.False(ads.ShowWithCallback(old.Complete, old.Fail));
        Assert.False(ads.ShowWithCallback(current.Complete, current.Fail));
        Assert.Equal(0, old.Failed + current.Failed); // at the end of the frame, on the main thread
        _rig.Step(0.5);
        Assert.Equal(1, old.Failed);
        Assert.Equal(1, current.Failed);
        Assert.Equal(0, old.Completed + current.Completed);
        Assert.False(_rig.Network.Overlay.IsShowing);

        _rig.Step(0.5); // the video is ready now; a later show pays the last pair given
        // This show passes no actions of its own, so the reward goes to the last pair stored. That
        // is why current ends with one failure and one completion, while old gets nothing more.
        ads.UserChoseToWatchAd();
        _rig.Step(5);

        Assert.Equal(0, old.Completed);
        Assert.Equal(1, old.Failed);
        Assert.Equal(1, current.Completed);
        Assert.Equal(1, current.Failed);
    }

    [Fact]
    public void The_reward_runs_complete_once_on_the_main_thread_at_the_end_of_a_frame_and_a_new_video_loads_after_closing()
    {
        var caller = new Caller();
        var ads = _rig.StartGame();
        caller.Probe = new GameObject("probe").AddComponent<FrameProbe>();
        _rig.Step(1);
        var shown = ads.RewardedVideo!;

        ads.ShowWithCallback(caller.Complete, caller.Fail);
        _rig.Frame();
        Assert.Equal(1, _rig.Count(VideoOpening));
        // Does by hand what Step does in one go, so the test can look between the delivery on the
        // network's thread and the frame that runs the action.
        _rig.Clock.Advance(5);
        _rig.Network.WaitIdle(); // the reward has been delivered on the network's thread ...
        Assert.Equal(1, _rig.Count(Rewarded));
        Assert.Equal(0, caller.Completed); // ... but complete waits for the main thread
        _rig.Host.RunFrames(1);

        Assert.Equal(1, caller.Completed);
        Assert.Equal(0, caller.Failed);
        Assert.Equal(Environment.CurrentManagedThreadId, caller.Thread);
        Assert.NotEqual(_rig.Network.ThreadId, caller.Thread);
        // RunFrames has returned but no new frame has begun, so the frame count still names the
        // frame in which complete ran.
        Assert.Equal(Time.frameCount, caller.Frame);
        Assert.Equal(caller.Frame, caller.UpdatedFrame); // that frame's updates had run: the end of the frame

        Assert.Same(shown, ads.RewardedVideo); // no new video until this one is closed
        Assert.True(_rig.Network.Close());
        _rig.Frame();
        var next = ads.RewardedVideo!;
        Assert.NotSame(shown, next);
        _rig.Step(1);
        Assert.True(next.IsLoaded());
        Assert.Equal(2, _rig.Count(VideoLoaded));
        // Ten more seconds, with the next video loaded but not shown, must not pay the caller a
        // second time.
        _rig.Step(10);
        Assert.Equal(1, caller.Completed);
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_answers_nothing_and_a_new_one_loads()
    {
        var caller = new Caller();
        var ads = _rig.StartGame();
        _rig.Step(1);
        var shown = ads.RewardedVideo!;
        ads.ShowWithCallback(caller.Complete, caller.Fail);
        // Three of the five seconds are watched, so the skip below comes before any reward is
        // earned.
        _rig.Step(3);

        Assert.True(_rig.Network.Skip());
        _rig.Frame();
        _rig.Step(1);
        // One second loads the replacement; these five carry the clock past the point where the
        // skipped video would have ended, so a late reward would be noticed.
        _rig.Step(5);

        Assert.Equal(0, caller.Completed);
        Assert.Equal(0, caller.Failed);
        Assert.Equal(0, _rig.CountStartingWith("HandleRewardedAdRewarded"));
        Assert.NotSame(shown, ads.RewardedVideo);
        Assert.True(ads.RewardedVideo!.IsLoaded());
    }

    [Fact]
    public void A_video_that_fails_to_show_runs_fail_on_the_main_thread()
    {
        var caller = new Caller();
        var ads = _rig.StartGame();
        _rig.Step(1);
        ads.ShowInterstitial(); // the card is on screen: the video cannot start
        ads.ShowWithCallback(caller.Complete, caller.Fail);
        // The failure has reached the controller on the network's thread by now, yet fail has not
        // run: it waits for the frame below.
        _rig.Network.WaitIdle();
        Assert.Equal(0, caller.Failed);
        _rig.Host.RunFrames(1);

        Assert.Equal(1, caller.Failed);
        Assert.Equal(0, caller.Completed);
        Assert.Equal(Environment.CurrentManagedThreadId, caller.Thread);
        Assert.Equal(1, _rig.Count("HandleRewardedAdFailedToShow event received with message: " + AdNetwork.BusyMessage));
    }

    [Fact]
    public void A_second_controller_arriving_with_the_next_scene_is_destroyed_and_the_first_keeps_its_advertisements()
    {
        var ads = _rig.StartGame();
        _rig.Step(1);
        var card = ads.Interstitial;
        var video = ads.RewardedVideo;

        SceneLoader.Load(1);
        _rig.Frame();
        _rig.Frame();
        // Longer than the one-second load delay, so if the second scene's controller had requested
        // anything, its "loaded" line would have raised the counts checked below.
        _rig.Step(2);

        Assert.Same(ads, AdsController.Instance);
        Assert.True(ads.IsAlive);
        Assert.Equal(1, _rig.Host.World.Objects.Count(o => o.IsAlive && o.GetComponent<AdsController>() != null));
        Assert.Same(card, ads.Interstitial);
        Assert.Same(video, ads.RewardedVideo);
        Assert.True(card!.IsLoaded());
        Assert.True(video!.IsLoaded());
        Assert.Equal(1, _rig.Count(InterstitialLoaded)); // the copy loaded nothing
        Assert.Equal(1, _rig.Count(VideoLoaded));
    }

    [Theory]
    [InlineData(AdFill.None)]
    [InlineData(AdFill.Fail)]
    public void With_ads_none_or_fail_nothing_shows_the_fail_action_answers_and_no_load_is_retried(AdFill fill)
    {
        // The fill has to be set before the controller starts its loads, so the default rig is
        // released and a new one built with the wanted setting.
        _rig.Dispose();
        _rig = new AdsRig(fill);
        var caller = new Caller();
        var ads = _rig.StartGame();
        var card = ads.Interstitial;
        var video = ads.RewardedVideo;
        _rig.Step(1);
        // Thirty seconds give a retry ample time to show itself, either as another failure line or
        // as a new handle in place of card or video.
        _rig.Step(30);

        Assert.False(ads.ShowInterstitial());
        Assert.False(ads.ShowWithCallback(caller.Complete, caller.Fail));
        _rig.Step(10);

        Assert.False(_rig.Network.Overlay.IsShowing);
        Assert.Equal(0, caller.Completed);
        Assert.Equal(1, caller.Failed);
        Assert.Same(card, ads.Interstitial);
        Assert.Same(video, ads.RewardedVideo);
        Assert.Equal(0, _rig.Count(InterstitialLoaded) + _rig.Count(VideoLoaded));
        // With Fail the card and the video each log one failure; with None a load neither succeeds
        // nor fails, so both counts stay at 0.
        int failures = fill == AdFill.Fail ? 1 : 0;
        Assert.Equal(failures, _rig.Count("HandleFailedToReceiveAd event received with message: " + AdNetwork.FailMessage));
        Assert.Equal(failures, _rig.Count("HandleRewardedAdFailedToLoad event received with message: " + AdNetwork.FailMessage));
    }

    [Fact]
    public void A_requested_banner_logs_its_events_with_the_banner_lines()
    {
        var ads = _rig.StartGame();
        ads.RequestBanner();
        _rig.Step(1);
        Assert.Equal("sbads-pub-5251413121550994/5239916104", ads.Banner!.AdUnitId);
        Assert.Equal(StripPosition.Top, ads.Banner.Position);
        // No interstitial has been shown, so the single opened, leaving and closed lines below can
        // come only from this click, although the card uses the same wording.
        Assert.True(ads.Banner.Click());
        _rig.Frame();

        Assert.Equal(2, _rig.Count(InterstitialLoaded)); // interstitial and banner share the line
        Assert.Equal(1, _rig.Count("HandleAdOpened event received"));
        Assert.Equal(1, _rig.Count("HandleAdLeavingApplication event received"));
        Assert.Equal(1, _rig.Count("HandleAdClosed event received"));
    }
}
