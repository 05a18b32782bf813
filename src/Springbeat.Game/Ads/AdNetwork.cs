using System.Globalization;
using Springbeat.Engine;

namespace Springbeat.Game.Ads;

/// <summary>
/// Our own advertising network, inside the game; a host's context holds one. A load finishes after <see cref="LoadDelaySeconds"/>;
/// a shown advertisement is a card or a video that the scene draws from <see cref="Overlay"/> and
/// whose buttons call <see cref="Close"/> and <see cref="Skip"/>. Like a remote network, it raises
/// every event on a thread of its own, never on the game's main thread: the handlers must bring
/// anything that touches the scene over to the main thread themselves.
/// The game reads the overlay and steps a manual clock every frame: while nothing is due and nothing
/// shows, those take no lock and wake no thread.
/// </summary>
public sealed class AdNetwork : IDisposable
{
    public const string RewardType = "continue";
    public const double RewardAmount = 1.0;
    public const string FailMessage = "No advertisement: the network is set to fail every load";
    public const string NotLoadedMessage = "The advertisement is not loaded";
    public const string BusyMessage = "Another advertisement is on screen";

    private const double Epsilon = 1e-9;
    private static readonly string[] DefaultSongs = { "Springbeat" };

    private readonly AdClock _clock;
    private readonly object _gate = new();
    private readonly Thread _thread;
    private readonly Queue<Action> _events = new(16);
    private readonly List<Scheduled> _timers = new();
    private bool _delivering;

    // Written under the lock, read without it by the frame's fast paths: the earliest timer's due
    // time (infinity when none), events queued or being delivered, and the advertisement on screen.
    private double _nextDue = double.PositiveInfinity;
    private int _pending;
    private volatile AdHandle? _showing;
    private bool _disposed;
    private string[] _songs = DefaultSongs;
    private int _nextSong;

    private double _shownAt;
    private string _showingTitle = "";
    private bool _rewardPaid;
    private Scheduled? _rewardTimer;

    public AdNetwork(AdClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _clock.Advanced += OnClockAdvanced;
        _thread = new Thread(Run) { IsBackground = true, Name = "ad network" };
        _thread.Start();
    }

    /// <summary>Whether loads succeed, never finish or fail (the --ads option); read when a load starts.</summary>
    public AdFill Fill { get; set; } = AdFill.Fill;

    /// <summary>Seconds a load takes. Infinity: loads wait for <see cref="CompletePendingLoads"/>.</summary>
    public double LoadDelaySeconds { get; set; } = 1.0;

    /// <summary>Seconds an interstitial card stands before it may be closed.</summary>
    public double InterstitialCloseDelaySeconds { get; set; } = 2.0;

    /// <summary>Seconds the rewarded video counts down before it pays its reward.</summary>
    public double RewardedVideoSeconds { get; set; } = 5.0;

    public AdClock Clock => _clock;

    /// <summary>Times the network's thread has woken from its wait (it should not for every frame).</summary>
    internal int Wakeups => Volatile.Read(ref _wakeups);

    private int _wakeups;

    /// <summary>The network's event thread (handlers run on it).</summary>
    public int ThreadId => _thread.ManagedThreadId;

    public bool Initialized { get; private set; }

    /// <summary>Starts the network; <paramref name="onComplete"/> is called on the network's thread.</summary>
    public void Initialize(Action? onComplete)
    {
        lock (_gate)
        {
            Initialized = true;
            if (onComplete != null) Post(onComplete);
        }
    }

    /// <summary>The songs that cards and videos advertise, taken in turn (the game gives its catalogue's names).</summary>
    public void SetFeaturedSongs(IReadOnlyList<string> titles)
    {
        ArgumentNullException.ThrowIfNull(titles);
        var copy = new string[titles.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = titles[i] ?? "";
        lock (_gate)
        {
            _songs = copy.Length == 0 ? DefaultSongs : copy;
            _nextSong = 0;
        }
    }

    /// <summary>What is on screen now.</summary>
    public AdOverlay Overlay
    {
        get
        {
            if (_showing == null && !TimerDue()) return default;
            lock (_gate)
            {
                FireDueTimers();
                if (_showing == null) return default;
                double elapsed = _clock.Now - _shownAt;
                if (_showing is CardAd)
                {
                    double left = Math.Max(0.0, InterstitialCloseDelaySeconds - elapsed);
                    return new AdOverlay(AdOverlayKind.Interstitial, _showingTitle, (float)left, left <= Epsilon, false);
                }
                double videoLeft = _rewardPaid ? 0.0 : Math.Max(0.0, RewardedVideoSeconds - elapsed);
                return new AdOverlay(AdOverlayKind.RewardedVideo, _showingTitle, (float)videoLeft, _rewardPaid, !_rewardPaid);
            }
        }
    }

    /// <summary>
    /// The close button: closes a card that has stood two seconds, or a video that has paid its
    /// reward. False (and nothing happens) when it is not closable yet or nothing shows.
    /// </summary>
    public bool Close()
    {
        lock (_gate)
        {
            FireDueTimers();
            if (_showing == null) return false;
            bool closable = _showing is CardAd
                ? _clock.Now - _shownAt >= InterstitialCloseDelaySeconds - Epsilon
                : _rewardPaid;
            if (!closable) return false;
            EndShow();
            return true;
        }
    }

    /// <summary>The skip button of a video still counting down: closes it without its reward.</summary>
    public bool Skip()
    {
        lock (_gate)
        {
            FireDueTimers();
            if (_showing is not VideoAd || _rewardPaid) return false;
            EndShow();
            return true;
        }
    }

    /// <summary>The player clicked the card on screen: it reports leaving the game (our cards open nothing).</summary>
    public bool Click()
    {
        lock (_gate)
        {
            if (_showing is not CardAd card) return false;
            Post(card.RaiseLeavingApplication);
            return true;
        }
    }

    /// <summary>Finishes every load that is under way at once (as if its delay had passed) and waits for its events.</summary>
    public void CompletePendingLoads(TimeSpan? timeout = null)
    {
        lock (_gate)
        {
            for (int i = 0; i < _timers.Count; i++)
                if (_timers[i].IsLoad) _timers[i].Due = double.NegativeInfinity;
            NoteTimersChanged();
            FireDueTimers();
        }
        WaitIdle(timeout);
    }

    /// <summary>
    /// Blocks until every event that is due by the clock has been delivered and its handler has
    /// returned. Tests use it to step the network deterministically.
    /// </summary>
    public void WaitIdle(TimeSpan? timeout = null)
    {
        if (Thread.CurrentThread == _thread)
            throw new InvalidOperationException("WaitIdle cannot be called from an advertising event handler");
        if (Volatile.Read(ref _pending) == 0 && !TimerDue()) return;
        var limit = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (_gate)
        {
            while (true)
            {
                FireDueTimers();
                if (_disposed || (_events.Count == 0 && !_delivering)) return;
                var left = limit - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException("the ad network did not go idle");
                Monitor.Wait(_gate, left);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
        _clock.Advanced -= OnClockAdvanced;
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(2));
    }

    // ------------------------------------------------------------------ used by the handles

    internal bool IsLoaded(AdHandle ad)
    {
        lock (_gate) return ad.State == AdState.Loaded;
    }

    internal void BeginLoad(AdHandle ad)
    {
        lock (_gate)
        {
            if (ad.State != AdState.Created && ad.State != AdState.Failed) return;
            ad.State = AdState.Loading;
            var fill = Fill;
            if (fill == AdFill.None) return; // stays loading for good
            double delay = LoadDelaySeconds;
            double due = double.IsNaN(delay) || delay < 0 ? _clock.Now : _clock.Now + delay;
            Schedule(new Scheduled(due, ad, fill == AdFill.Fill));
        }
    }

    internal void Show(AdHandle ad)
    {
        lock (_gate)
        {
            FireDueTimers();
            string? problem = ad.State != AdState.Loaded ? NotLoadedMessage
                : _showing != null ? BusyMessage
                : null;
            if (problem != null)
            {
                if (ad is VideoAd video)
                {
                    var args = new AdErrorEventArgs(problem);
                    Post(() => video.RaiseFailedToShow(args));
                }
                else Log.Warning("Interstitial not shown: " + problem);
                return;
            }
            ad.State = AdState.Showing;
            _showing = ad;
            _shownAt = _clock.Now;
            _rewardPaid = false;
            _showingTitle = _songs[_nextSong];
            _nextSong = (_nextSong + 1) % _songs.Length;
            if (ad is VideoAd rewarded)
            {
                Post(rewarded.RaiseOpening);
                _rewardTimer = new Scheduled(_shownAt + RewardedVideoSeconds, null, false);
                Schedule(_rewardTimer);
            }
            else Post(((CardAd)ad).RaiseOpening);
        }
    }

    internal bool ClickBanner(StripAd banner)
    {
        lock (_gate)
        {
            if (banner.State != AdState.Loaded) return false;
            Post(banner.RaiseOpening);
            Post(banner.RaiseLeavingApplication);
            Post(banner.RaiseClosed);
            return true;
        }
    }

    // ------------------------------------------------------------------ inside the lock

    private void EndShow()
    {
        var ad = _showing!;
        _showing = null;
        _showingTitle = "";
        ad.State = AdState.Shown;
        if (_rewardTimer != null)
        {
            _timers.Remove(_rewardTimer);
            _rewardTimer = null;
            NoteTimersChanged();
        }
        if (ad is VideoAd video) Post(video.RaiseClosed);
        else Post(((CardAd)ad).RaiseClosed);
    }

    private void Schedule(Scheduled item)
    {
        _timers.Add(item);
        NoteTimersChanged();
        // On the real clock the thread waits only until its earliest timer: it looks again. A manual clock wakes it when stepped.
        if (!_clock.IsManual) Monitor.PulseAll(_gate);
    }

    private void Post(Action raise)
    {
        _events.Enqueue(raise);
        NotePending();
        Monitor.PulseAll(_gate);
    }

    private void NoteTimersChanged()
    {
        double next = double.PositiveInfinity;
        for (int i = 0; i < _timers.Count; i++) next = Math.Min(next, _timers[i].Due);
        Volatile.Write(ref _nextDue, next);
    }

    private void NotePending() => Volatile.Write(ref _pending, _events.Count + (_delivering ? 1 : 0));

    /// <summary>Runs every timer the clock has reached, earliest first. Any thread may do it: time decides, not who looks.</summary>
    private void FireDueTimers()
    {
        if (_timers.Count == 0) return;
        double now = _clock.Now + Epsilon;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _timers.Count; i++)
                if (_timers[i].Due <= now && (best < 0 || _timers[i].Due < _timers[best].Due)) best = i;
            if (best < 0) return;
            var item = _timers[best];
            _timers.RemoveAt(best);
            NoteTimersChanged();
            Fire(item);
        }
    }

    private void Fire(Scheduled item)
    {
        var ad = item.Load;
        if (ad == null)
        {
            // The reward of the video on screen: its count-down ran out.
            _rewardTimer = null;
            if (_showing is not VideoAd video || _rewardPaid) return;
            _rewardPaid = true;
            PostReward(video, new VideoReward(RewardType, RewardAmount));
            return;
        }
        if (ad.State != AdState.Loading) return;
        if (item.Succeeds)
        {
            ad.State = AdState.Loaded;
            Post(ad.RaiseLoadedAction);
        }
        else
        {
            ad.State = AdState.Failed;
            PostFailure(ad, new AdErrorEventArgs(FailMessage));
        }
    }

    // Their own methods, so that the closures are made only when these events happen, never for a load that succeeds.
    private void PostReward(VideoAd video, VideoReward reward) => Post(() => video.RaiseUserEarnedReward(reward));

    private void PostFailure(AdHandle ad, AdErrorEventArgs args) => Post(() => ad.RaiseFailedToLoad(args));

    private int MillisecondsToNextTimer()
    {
        if (_clock.IsManual || _timers.Count == 0) return Timeout.Infinite; // a manual clock wakes us when stepped
        double next = double.PositiveInfinity;
        for (int i = 0; i < _timers.Count; i++) next = Math.Min(next, _timers[i].Due);
        if (double.IsPositiveInfinity(next)) return Timeout.Infinite;
        double ms = Math.Ceiling((next - _clock.Now) * 1000.0);
        return ms < 1 ? 1 : ms > int.MaxValue ? int.MaxValue : (int)ms;
    }

    /// <summary>Whether the earliest timer is due by the clock (read without the lock).</summary>
    private bool TimerDue() => _clock.Now + Epsilon >= Volatile.Read(ref _nextDue);

    /// <summary>A manual clock moved: the network's thread is woken only when a timer has come due.</summary>
    private void OnClockAdvanced(double now)
    {
        if (now + Epsilon < Volatile.Read(ref _nextDue)) return;
        lock (_gate) Monitor.PulseAll(_gate);
    }

    // ------------------------------------------------------------------ the network's thread

    private void Run()
    {
        while (true)
        {
            Action next;
            lock (_gate)
            {
                _delivering = false;
                NotePending();
                while (true)
                {
                    if (_disposed)
                    {
                        Monitor.PulseAll(_gate);
                        return;
                    }
                    FireDueTimers();
                    if (_events.Count > 0)
                    {
                        next = _events.Dequeue();
                        _delivering = true;
                        NotePending();
                        break;
                    }
                    _delivering = false;
                    NotePending();
                    Monitor.PulseAll(_gate); // idle: wake whoever waits for that
                    Monitor.Wait(_gate, MillisecondsToNextTimer());
                    _wakeups++;
                }
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                // A handler's fault must not end the network's thread (that would end the game).
                Log.Error(string.Format(CultureInfo.InvariantCulture, "An advertising event handler failed: {0}: {1}", e.GetType().Name, e.Message));
            }
        }
    }

    private sealed class Scheduled
    {
        public Scheduled(double due, AdHandle? load, bool succeeds)
        {
            Due = due;
            Load = load;
            Succeeds = succeeds;
        }

        public double Due;

        /// <summary>The handle whose load this finishes; null for the reward of the video on screen.</summary>
        public AdHandle? Load { get; }

        public bool IsLoad => Load != null;

        public bool Succeeds { get; }
    }
}
