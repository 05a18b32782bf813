namespace Springbeat.Game.Ads;

/// <summary>A full-screen card for one of our songs; it can be closed once it has stood for two seconds.</summary>
public sealed class CardAd : AdHandle
{
    public CardAd(AdNetwork network, string adUnitId) : base(network, adUnitId) { }

    public event EventHandler? Opening;
    public event EventHandler? Closed;
    public event EventHandler? LeavingApplication;

    /// <summary>Puts the card on screen if it is loaded and nothing else shows.</summary>
    public void Show() => Network.Show(this);

    internal void RaiseOpening() => Opening?.Invoke(this, EventArgs.Empty);
    internal void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
    internal void RaiseLeavingApplication() => LeavingApplication?.Invoke(this, EventArgs.Empty);
}
