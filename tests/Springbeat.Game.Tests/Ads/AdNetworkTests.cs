/*
 * Exercises AdNetwork together with its card, video and banner handles: load delays, count-downs,
 * closing, skipping, rewards and failures. Nearly all tests share one network on a manual clock,
 * so time moves only when a test advances it. Handlers run on the network's own thread and append
 * short words to _events, which a test joins with "|" to check the exact order. Before reading
 * that order a test has to let the network go idle, through Step or WaitIdle, otherwise events may
 * still be on their way.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Springbeat.Engine;
using Springbeat.Game.Ads;

namespace Springbeat.Game.Tests.Ads;

public sealed class AdNetworkTests : IDisposable
{
    private const string Unit = "sbads-pub-0000000000000000/0000000001";

    private readonly AdClock _clock = AdClock.CreateManual();
    private readonly AdNetwork _network;
    /// <summary>
    /// Filled by handlers on the network's thread and read by the test's thread, hence a concurrent
    /// queue; its order is the order of delivery.
    /// </summary>
    private readonly ConcurrentQueue<string> _events = new();

    public AdNetworkTests()
    {
        // The network's thread starts here: its log lines reach the captures this test makes later.
        Log.BeginFlow();
        _network = new AdNetwork(_clock);
    }

    public void Dispose() => _network.Dispose();

    /// <summary>
    /// Returns a card that is ready to show. CompletePendingLoads finishes the load without
    /// advancing the clock, so a test's timings start from zero, and "loaded" is already the first
    /// word in _events.
    /// </summary>
    private CardAd LoadedCard()
    {
        var card = new CardAd(_network, Unit);
        card.Loaded += (_, _) => _events.Enqueue("loaded");
        card.Opening += (_, _) => _events.Enqueue("opening");
        card.Closed += (_, _) => _events.Enqueue("closed");
        card.LeavingApplication += (_, _) => _events.Enqueue("leaving");
        card.Load(new LoadRequest());
        _network.CompletePendingLoads();
        Assert.True(card.IsLoaded());
        return card;
    }

    /// <summary>
    /// Works like LoadedCard, and also records the reward's amount and type and the message of a
    /// failed show, so a sequence of words shows whether the video paid and where.
    /// </summary>
    private VideoAd LoadedVideo()
    {
        var video = new VideoAd(_network, Unit);
        video.Loaded += (_, _) => _events.Enqueue("loaded");
        video.Opening += (_, _) => _events.Enqueue("opening");
        video.FailedToShow += (_, e) => _events.Enqueue("failed to show: " + e.Message);
        video.UserEarnedReward += (_, r) => _events.Enqueue($"reward {r.Amount} {r.Type}");
        video.Closed += (_, _) => _events.Enqueue("closed");
        video.Load(new LoadRequest());
        _network.CompletePendingLoads();
        Assert.True(video.IsLoaded());
        return video;
    }

    /// <summary>
    /// Advancing the clock only makes things due; the wait lets the network's thread deliver them,
    /// so assertions after a Step see the finished state.
    /// </summary>
    private void Step(double seconds)
    {
        _clock.Advance(seconds);
        _network.WaitIdle();
    }

    [Fact]
    public void Events_arrive_on_the_networks_own_thread_once_the_load_delay_has_passed_in_real_time()
    {
        // A real clock is needed here, so this test makes a network of its own. The delay is 50 ms
        // and the check below accepts 45 ms, which leaves a little room for timer precision.
        using var network = new AdNetwork(AdClock.CreateReal()) { LoadDelaySeconds = 0.05 };
        var card = new CardAd(network, Unit);
        int handlerThread = -1;
        using var loaded = new ManualResetEventSlim();
        card.Loaded += (_, _) =>
        {
            // Stored before the event is set, so the test's thread sees the value once its wait
            // returns.
            handlerThread = Environment.CurrentManagedThreadId;
            loaded.Set();
        };
        var watch = Stopwatch.StartNew();
        card.Load(new LoadRequest());
        Assert.False(card.IsLoaded());

        Assert.True(loaded.Wait(TimeSpan.FromSeconds(5)));
        Assert.True(watch.Elapsed.TotalSeconds >= 0.045, $"loaded after {watch.Elapsed.TotalSeconds} s");
        Assert.Equal(network.ThreadId, handlerThread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, handlerThread);
        Assert.True(card.IsLoaded());
    }

    [Fact]
    public void A_load_takes_its_delay_and_a_handle_loads_only_once()
    {
        var card = new CardAd(_network, Unit);
        int loads = 0;
        card.Loaded += (_, _) => Interlocked.Increment(ref loads);
        card.Load(new LoadRequest());
        card.Load(new LoadRequest()); // already loading: ignored

        // 0.99 s is just short of the one-second delay, and the next 0.01 s reaches it exactly.
        Step(0.99);
        Assert.False(card.IsLoaded());
        Step(0.01);
        Assert.True(card.IsLoaded());
        card.Load(new LoadRequest());
        // Time enough for a wrongly accepted second or third load to arrive and raise the count
        // above 1.
        Step(5);
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// With None neither handler runs, so the joined text stays empty even after a minute and a
    /// forced completion; with Fail the failure handler runs and the video stays unloaded.
    /// </summary>
    [Theory]
    [InlineData(AdFill.Fill, "loaded")]
    [InlineData(AdFill.None, "")]
    [InlineData(AdFill.Fail, "failed: " + AdNetwork.FailMessage)]
    public void The_fill_setting_decides_whether_loads_succeed_never_finish_or_fail(AdFill fill, string expected)
    {
        _network.Fill = fill;
        var video = new VideoAd(_network, Unit);
        video.Loaded += (_, _) => _events.Enqueue("loaded");
        video.FailedToLoad += (_, e) => _events.Enqueue("failed: " + e.Message);
        video.Load(new LoadRequest());

        Step(60);
        _network.CompletePendingLoads();

        Assert.Equal(expected, string.Join("|", _events));
        Assert.Equal(fill == AdFill.Fill, video.IsLoaded());
    }

    [Fact]
    public void An_interstitial_card_can_be_closed_only_after_two_seconds_and_shows_once()
    {
        _network.SetFeaturedSongs(new[] { "Neon Steps", "Paper Moon" });
        var card = LoadedCard();
        card.Show();
        _network.WaitIdle();

        var overlay = _network.Overlay;
        Assert.Equal(AdOverlayKind.Interstitial, overlay.Kind);
        Assert.Equal("Neon Steps", overlay.SongTitle);
        Assert.Equal(2f, overlay.SecondsLeft, 3);
        Assert.False(overlay.Closable);
        Assert.False(overlay.CanSkip);
        Assert.False(card.IsLoaded()); // an advertisement shows once
        Assert.False(_network.Close());
        Assert.False(_network.Skip());

        // 1.5 of the 2 seconds have passed, so 0.5 is left: closing is still refused while a click
        // is accepted. The following half second brings the count-down to zero and opens the close
        // button.
        Step(1.5);
        Assert.Equal(0.5f, _network.Overlay.SecondsLeft, 3);
        Assert.False(_network.Close());
        Assert.True(_network.Click()); // the card's own button: reports leaving, stays on screen
        Step(0.5);
        Assert.True(_network.Overlay.Closable);
        Assert.True(_network.Close());
        _network.WaitIdle();

        Assert.False(_network.Overlay.IsShowing);
        Assert.Equal("", _network.Overlay.SongTitle);
        Assert.False(_network.Close());
        card.Show(); // already shown: nothing
        _network.WaitIdle();
        Assert.False(_network.Overlay.IsShowing);
        Assert.Equal("loaded|opening|leaving|closed", string.Join("|", _events));

        // The overlay is read straight after Show with no wait, so this also expects the overlay
        // to have changed by the time Show returns.
        LoadedCard().Show();
        Assert.Equal("Paper Moon", _network.Overlay.SongTitle); // our songs take turns
    }

    [Theory]
    [InlineData(null)] // watched to the end, then closed
    [InlineData(4.9)]  // skipped just before the end
    [InlineData(0.0)]  // skipped at once
    public void A_rewarded_video_pays_only_when_its_five_seconds_have_run_out(double? skipAt)
    {
        var video = LoadedVideo();
        video.Show();
        _network.WaitIdle();
        Assert.Equal(AdOverlayKind.RewardedVideo, _network.Overlay.Kind);
        Assert.Equal(5f, _network.Overlay.SecondsLeft, 3);
        Assert.True(_network.Overlay.CanSkip);
        Assert.False(_network.Close()); // the close button comes with the reward

        // With 4.9 the skip comes 0.1 s before the end. The ten seconds after it carry the clock
        // well past the five-second mark, so a reward still waiting on the old deadline would show
        // up in _events.
        if (skipAt is double at)
        {
            Step(at);
            Assert.True(_network.Skip());
            Step(10); // the count-down's deadline passes with nothing on screen
            Assert.Equal("loaded|opening|closed", string.Join("|", _events));
            return;
        }

        // 4.99 of 5 seconds leaves 0.01, and no reward has been recorded yet. The last 0.01 s then
        // turns CanSkip off and Closable on.
        Step(4.99);
        Assert.Equal(0.01f, _network.Overlay.SecondsLeft, 3);
        Assert.Equal("loaded|opening", string.Join("|", _events));
        Step(0.01);
        var overlay = _network.Overlay;
        Assert.Equal(0f, overlay.SecondsLeft);
        Assert.True(overlay.Closable);
        Assert.False(overlay.CanSkip);
        Assert.False(_network.Skip());
        Assert.True(_network.Close());
        _network.WaitIdle();
        Assert.Equal($"loaded|opening|reward {AdNetwork.RewardAmount} {AdNetwork.RewardType}|closed", string.Join("|", _events));
    }

    [Fact]
    public void Reading_the_overlay_each_frame_allocates_nothing()
    {
        LoadedVideo().Show();
        // One read before measuring keeps first-use costs out of the count.
        _ = _network.Overlay;
        float total = 0;
        long before = ThreadAllocations.Begin();
        // Summing uses each result. The clock stands still with five seconds left, so the total
        // also confirms that a video was showing while the reads were measured.
        for (int i = 0; i < 1000; i++) total += _network.Overlay.SecondsLeft;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(total > 0);
    }

    [Fact]
    public void Frames_with_nothing_due_leave_the_networks_thread_asleep_until_a_timer_comes_due()
    {
        var card = new CardAd(_network, Unit);
        card.Loaded += (_, _) => _events.Enqueue("loaded");
        _network.WaitIdle();
        card.Load(new LoadRequest()); // due after the one-second load delay
        _network.WaitIdle();
        // The baseline is taken after the network has handled the load request, so the wake-up for
        // that request is not counted against the frames below.
        int asleep = _network.Wakeups;
        // 59 frames of 1/60 s add up to about 0.983 s, just under the load delay, so nothing may
        // come due and the wake-up count must not move.
        for (int i = 0; i < 59; i++)
        {
            Step(1.0 / 60.0);
            Assert.False(_network.Overlay.IsShowing);
        }
        Assert.Equal(asleep, _network.Wakeups);
        Assert.Empty(_events);

        // The sixtieth frame should reach one second, but sixty rounded fractions can add up to
        // slightly less; the extra microsecond makes sure the deadline is passed.
        Step(1.0 / 60.0 + 1e-6);
        Assert.Equal("loaded", string.Join("|", _events));
        Assert.True(card.IsLoaded());
        int afterLoad = _network.Wakeups;
        Assert.True(afterLoad > asleep);
        // Two more seconds of frames with no load or count-down pending: the thread has to stay
        // asleep for these too.
        for (int i = 0; i < 120; i++) Step(1.0 / 60.0);
        Assert.Equal(afterLoad, _network.Wakeups);
    }

    [Fact]
    public void Closing_at_the_very_moment_the_count_down_ends_pays_first()
    {
        // The clock reaches the end before the network's thread has looked: time decides, not the thread.
        var video = LoadedVideo();
        video.Show();
        // Advances the clock directly instead of using Step, because Step would wait for the
        // thread and remove the very race being tested. Skip must already be refused and Close
        // accepted by the clock alone, with the reward still reported ahead of "closed".
        _clock.Advance(5);
        Assert.False(_network.Skip());
        Assert.True(_network.Close());
        _network.WaitIdle();
        Assert.Equal($"loaded|opening|reward {AdNetwork.RewardAmount} {AdNetwork.RewardType}|closed", string.Join("|", _events));
    }

    [Fact]
    public void A_video_that_is_not_loaded_or_meets_another_advertisement_fails_to_show()
    {
        var unloaded = new VideoAd(_network, Unit);
        unloaded.FailedToShow += (_, e) => _events.Enqueue("unloaded: " + e.Message);
        unloaded.Show();
        _network.WaitIdle();

        // The card stays on screen while the video loads, so the video is ready and only the busy
        // screen stops it. That is why its words are "loaded" and then the failure, with no second
        // "opening".
        LoadedCard().Show();
        var video = LoadedVideo();
        video.Show();
        _network.WaitIdle();

        Assert.Equal(
            $"unloaded: {AdNetwork.NotLoadedMessage}|loaded|opening|loaded|failed to show: {AdNetwork.BusyMessage}",
            string.Join("|", _events));
        Assert.Equal(AdOverlayKind.Interstitial, _network.Overlay.Kind);
        Assert.True(video.IsLoaded()); // still there for a later try
    }

    [Fact]
    public void A_loaded_banner_reports_its_click_and_a_failing_handler_leaves_the_network_running()
    {
        using var capture = Log.Capture();
        var banner = new StripAd(_network, Unit, StripSize.Standard, StripPosition.Top);
        // Throws on the network's thread during the load. The click events that follow can arrive
        // only if that thread outlived the exception, and the captured log must hold the message
        // as an error.
        banner.Loaded += (_, _) => throw new InvalidOperationException("handler fault");
        banner.Opening += (_, _) => _events.Enqueue("opening");
        banner.LeavingApplication += (_, _) => _events.Enqueue("leaving");
        banner.Closed += (_, _) => _events.Enqueue("closed");
        Assert.False(banner.Click());

        banner.Load(new LoadRequest());
        Step(1);
        Assert.True(banner.Click());
        _network.WaitIdle();

        Assert.Equal("opening|leaving|closed", string.Join("|", _events));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("handler fault"));
        Assert.True(banner.IsLoaded());
    }
}
