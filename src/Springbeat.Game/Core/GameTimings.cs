namespace Springbeat.Game.Core;

/// <summary>
/// How long the game's own waits last, in seconds of game time unless said otherwise. The game runs
/// on <see cref="Standard"/>; a test of the whole program may ask for shorter ones (--timer-scale),
/// so that it waits for the game's steps in their order rather than for the clock.
/// </summary>
public sealed record GameTimings
{
    public static readonly GameTimings Standard = new();

    /// <summary>From the end of a run to the continue offer or the result.</summary>
    public float RunEndDelay { get; init; } = 2f;

    /// <summary>From the continue offer's opening to its "No thanks" button.</summary>
    public float NoThanksDelay { get; init; } = 3f;

    /// <summary>From "No thanks" showing to the offer running out by itself.</summary>
    public float ContinueOfferRest { get; init; } = 2.5f;

    /// <summary>One of the 110 steps of the continue offer's count-down ring.</summary>
    public float CountdownStep { get; init; } = 0.05f;

    /// <summary>Between the result's stars.</summary>
    public float ResultStarStep { get; init; } = 0.35f;

    /// <summary>From opening the song list to the chosen song's preview.</summary>
    public float SongListPreviewDelay { get; init; } = 0.3f;

    /// <summary>The song list's loading panel before the run's scene loads.</summary>
    public float SongListLoadDelay { get; init; } = 1f;

    /// <summary>From the thank-you screen to the end of the game.</summary>
    public float ThankyouQuitDelay { get; init; } = 3f;

    /// <summary>Our ad network: before an interstitial card may be closed (its clock's seconds).</summary>
    public double InterstitialCloseDelay { get; init; } = 2.0;

    /// <summary>Our ad network: the rewarded video's length before it pays (its clock's seconds).</summary>
    public double RewardedVideoSeconds { get; init; } = 5.0;

    /// <summary>Every wait multiplied by <paramref name="factor"/> (0 &lt; factor ≤ 1 for a test of the whole game).</summary>
    public GameTimings Scaled(float factor)
    {
        if (!(factor > 0f) || float.IsInfinity(factor))
            throw new ArgumentOutOfRangeException(nameof(factor), factor, "the timer scale must be a positive number");
        return new GameTimings
        {
            RunEndDelay = RunEndDelay * factor,
            NoThanksDelay = NoThanksDelay * factor,
            ContinueOfferRest = ContinueOfferRest * factor,
            CountdownStep = CountdownStep * factor,
            ResultStarStep = ResultStarStep * factor,
            SongListPreviewDelay = SongListPreviewDelay * factor,
            SongListLoadDelay = SongListLoadDelay * factor,
            ThankyouQuitDelay = ThankyouQuitDelay * factor,
            InterstitialCloseDelay = InterstitialCloseDelay * factor,
            RewardedVideoSeconds = RewardedVideoSeconds * factor,
        };
    }
}
