namespace Springbeat.Game.Ads;

/// <summary>A strip advertisement at the top or bottom of the screen, shown while it is loaded.</summary>
public sealed class StripAd : AdHandle
{
    public StripAd(AdNetwork network, string adUnitId, StripSize size, StripPosition position) : base(network, adUnitId)
    {
        Size = size;
        Position = position;
    }

    public StripSize Size { get; }
    public StripPosition Position { get; }

    public event EventHandler? Opening;
    public event EventHandler? Closed;
    public event EventHandler? LeavingApplication;

    /// <summary>
    /// The player clicked a loaded banner: it opens, reports leaving the game and closes again. Our
    /// banners advertise our own songs, so nothing is actually opened. False when not loaded.
    /// </summary>
    public bool Click() => Network.ClickBanner(this);

    internal void RaiseOpening() => Opening?.Invoke(this, EventArgs.Empty);
    internal void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
    internal void RaiseLeavingApplication() => LeavingApplication?.Invoke(this, EventArgs.Empty);
}
