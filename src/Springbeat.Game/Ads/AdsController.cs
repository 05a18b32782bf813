using System.Globalization;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Data;

namespace Springbeat.Game.Ads;

/// <summary>
/// The game's one way to the ad network, kept from the first scene that has it to the end. It
/// keeps one _interstitial and one rewarded video loading or ready; after each show it loads the
/// next one of the same kind. A failed load is not retried.
/// The network raises its events on its own thread: the handlers there only log, and everything
/// that touches the game (the callers' actions, the next video's load) is posted to the world's
/// thread, where it runs at the end of the frame. Copies that arrive with later scenes destroy themselves.
/// </summary>
public sealed class AdsController : SceneService<AdsController>
{
    private string _appId;
    private StripAd? _banner;
    private CardAd? _interstitial;
    private VideoAd? _rewardedAd;
    private Action? _complete;
    private Action? _fail;

    // Made once, so that handing work to the main thread allocates nothing per event.
    private readonly Action _runComplete;
    private readonly Action _runFail;
    private readonly Action _rewardedClosed;
    private readonly Action _initialised;

    public AdsController()
    {
        _appId = BuildSettings.Current.AdAppId;
        _runComplete = RunComplete;
        _runFail = RunFail;
        _rewardedClosed = RewardedClosed;
        _initialised = static () => { };
    }

    /// <summary>The application's identifier at the network (nothing passes it on).</summary>
    public string AppId => _appId;

    internal CardAd? Interstitial => _interstitial;
    internal VideoAd? RewardedVideo => _rewardedAd;
    internal StripAd? Banner => _banner;

    /// <summary>The network of this host's context.</summary>
    private AdNetwork Network => GameContext.Of(this).Ads;

    protected override void Start()
    {
        // A copy that arrived with a later scene is on its way out and must not load anything.
        if (!IsRegisteredPart) return;
        _appId = BuildSettings.Current.AdAppId;
        Network.Initialize(_initialised);
        RequestInterstitial();
        CreateAndLoadRewardedAd();
    }

    public void RequestInterstitial()
    {
        var ad = new CardAd(Network, BuildSettings.Current.AdInterstitialUnit);
        _interstitial = ad;
        ad.Loaded += HandleOnInterstitialAdLoaded;
        ad.FailedToLoad += HandleOnAdInterstitialFailedToLoad;
        ad.Opening += HandleOnInterstitialAdOpened;
        ad.Closed += HandleOnInterstitialAdClosed;
        ad.LeavingApplication += HandleOnInterstitialAdLeavingApplication;
        ad.Load(new LoadRequest());
    }

    public void CreateAndLoadRewardedAd()
    {
        var ad = new VideoAd(Network, BuildSettings.Current.AdRewardedUnit);
        _rewardedAd = ad;
        ad.Loaded += HandleRewardedAdLoaded;
        ad.UserEarnedReward += HandleUserEarnedReward;
        ad.Closed += HandleRewardedAdClosed;
        // Connected as well, so that a video that cannot be shown answers the caller with its fail action.
        ad.FailedToLoad += HandleRewardedAdFailedToLoad;
        ad.Opening += HandleRewardedAdOpening;
        ad.FailedToShow += HandleRewardedAdFailedToShow;
        ad.Load(new LoadRequest());
    }

    public void RequestBanner()
    {
        var banner = new StripAd(Network, BuildSettings.Current.AdBannerUnit, StripSize.Standard, StripPosition.Top);
        _banner = banner;
        banner.Loaded += HandleOnAdLoaded;
        banner.FailedToLoad += HandleOnAdFailedToLoad;
        banner.Opening += HandleOnAdOpened;
        banner.Closed += HandleOnAdClosed;
        banner.LeavingApplication += HandleOnAdLeavingApplication;
        banner.Load(new LoadRequest());
    }

    /// <summary>Shows the interstitial if one is loaded and starts loading the next; otherwise does nothing.</summary>
    /// <returns>True when an interstitial went on screen.</returns>
    public bool ShowInterstitial()
    {
        var ad = _interstitial;
        if (ad == null || !ad.IsLoaded()) return false;
        ad.Show();
        RequestInterstitial();
        return true;
    }

    /// <summary>
    /// Shows the rewarded video. <paramref name="onComplete"/> runs when the reward is earned,
    /// <paramref name="onFail"/> when no video can be shown: none is loaded (it runs at the end of
    /// this frame) or the one loaded fails to show. A video closed before its reward answers neither.
    /// </summary>
    /// <returns>True when a video is on its way to the screen.</returns>
    public bool ShowWithCallback(Action onComplete, Action onFail)
    {
        _complete = onComplete;
        _fail = onFail;
        if (UserChoseToWatchAd()) return true;
        // The caller's screen must not wait for an answer that will never come: this request's own fail answers it.
        Log.Info("No rewarded video is ready");
        Post(onFail);
        return false;
    }

    /// <summary>Shows the rewarded video if one is loaded; false when none is.</summary>
    public bool UserChoseToWatchAd()
    {
        var ad = _rewardedAd;
        if (ad == null || !ad.IsLoaded()) return false;
        ad.Show();
        return true;
    }

    // ------------------------------------------------------------------ banner events

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeavingApplication event received");

    // ------------------------------------------------------------------ _interstitial events

    public void HandleOnInterstitialAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    public void HandleOnAdInterstitialFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnInterstitialAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnInterstitialAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");

    public void HandleOnInterstitialAdLeavingApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeavingApplication event received");

    // ------------------------------------------------------------------ rewarded video events

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Log.Info("HandleRewardedAdLoaded event received");

    public void HandleUserEarnedReward(object? sender, VideoReward args)
    {
        Log.Info("HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        Post(_runComplete);
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Post(_rewardedClosed);

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + args.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);
        Post(_runFail);
    }

    // ------------------------------------------------------------------ on the world's thread

    // The network's thread hands work over here; it runs at the end of the world's next frame.
    private void Post(Action action) => gameObject.World.Post(action);

    private void RunComplete() => _complete?.Invoke();

    private void RunFail() => _fail?.Invoke();

    /// <summary>A rewarded video went off the screen: the next one loads, and the interstitials keep their distance from it.</summary>
    private void RewardedClosed()
    {
        CreateAndLoadRewardedAd();
        AdsSettingManager.InstanceOrNull?.RewardedVideoShown(); // optional: a game without ad pacing
    }
}
