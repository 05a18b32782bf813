namespace Springbeat.Game.Ads;

/// <summary>
/// A video that counts down five seconds and pays its reward only when the count-down runs out;
/// skipping it earlier pays nothing.
/// </summary>
public sealed class VideoAd : AdHandle
{
    public VideoAd(AdNetwork network, string adUnitId) : base(network, adUnitId) { }

    public event EventHandler? Opening;
    public event EventHandler<AdErrorEventArgs>? FailedToShow;
    public event EventHandler<VideoReward>? UserEarnedReward;
    public event EventHandler? Closed;

    /// <summary>Starts the video; if it is not loaded or another advertisement shows, it fails to show.</summary>
    public void Show() => Network.Show(this);

    internal void RaiseOpening() => Opening?.Invoke(this, EventArgs.Empty);
    internal void RaiseFailedToShow(AdErrorEventArgs args) => FailedToShow?.Invoke(this, args);
    internal void RaiseUserEarnedReward(VideoReward reward) => UserEarnedReward?.Invoke(this, reward);
    internal void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
}
