namespace Springbeat.Game.Ads;

/// <summary>
/// What the scene draws over the game while an advertisement shows: a card for one of our songs
/// (an interstitial) or a video count-down (a rewarded video). A value read each frame, so it holds
/// no more than the drawing needs.
/// </summary>
public readonly struct AdOverlay
{
    public AdOverlay(AdOverlayKind kind, string songTitle, float secondsLeft, bool closable, bool canSkip)
    {
        Kind = kind;
        _songTitle = songTitle;
        SecondsLeft = secondsLeft;
        Closable = closable;
        CanSkip = canSkip;
    }

    public AdOverlayKind Kind { get; }

    public bool IsShowing => Kind != AdOverlayKind.None;

    private readonly string? _songTitle;

    /// <summary>The song the card or the video advertises; empty when nothing shows.</summary>
    public string SongTitle => _songTitle ?? "";

    /// <summary>Interstitial: seconds until it can be closed. Rewarded video: seconds left to watch.</summary>
    public float SecondsLeft { get; }

    /// <summary>Whether <see cref="AdNetwork.Close"/> works now (the close button is live).</summary>
    public bool Closable { get; }

    /// <summary>Whether <see cref="AdNetwork.Skip"/> works now: a rewarded video still counting down.</summary>
    public bool CanSkip { get; }
}
