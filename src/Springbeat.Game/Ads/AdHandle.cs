namespace Springbeat.Game.Ads;

/// <summary>
/// One advertisement of the network for one unit: loaded once, shown at most once. Every event is
/// raised on the network's thread.
/// </summary>
public abstract class AdHandle
{
    private protected AdHandle(AdNetwork network, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        Network = network;
        AdUnitId = adUnitId;
        RaiseLoadedAction = RaiseLoaded;
    }

    /// <summary>Made once: a manual clock's loads finish inside a frame, which then allocates nothing.</summary>
    internal Action RaiseLoadedAction { get; }

    public AdNetwork Network { get; }
    public string AdUnitId { get; }

    /// <summary>Guarded by the network's lock.</summary>
    internal AdState State = AdState.Created;

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;

    /// <summary>Loaded and not yet shown.</summary>
    public bool IsLoaded() => Network.IsLoaded(this);

    /// <summary>Starts loading; a handle that is loading, loaded or already shown ignores it.</summary>
    public void Load(LoadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Network.BeginLoad(this);
    }

    internal void RaiseLoaded() => Loaded?.Invoke(this, EventArgs.Empty);

    internal void RaiseFailedToLoad(AdErrorEventArgs args) => FailedToLoad?.Invoke(this, args);
}
