using System.Collections;
using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Audio;
using Springbeat.Game.Core;
using Springbeat.Game.Play;

namespace Springbeat.Game.UI;

/// <summary>
/// The continue offer after a fall: with the music stopped the panel opens, "No thanks" shows a
/// moment later, and the offer runs out into the result unless the player watches the video (the
/// run goes on from the missed platform) or declines. Part of the play overlay, on its panels.
/// </summary>
public sealed class ContinueOffer
{
    private readonly UIGamePlayController _ui;

    internal ContinueOffer(UIGamePlayController ui) => _ui = ui;

    /// <summary>The offer's count-down routine while it runs.</summary>
    public Routine? Timer { get; private set; }

    /// <summary>Set once the player chose (the video or "No thanks"): the offer then does not run out by itself.</summary>
    public bool Chosen;

    /// <summary>The offer's time is over (it ended then, or waits for the video the player asked for).</summary>
    public bool RanOut { get; private set; }

    public void Open()
    {
        AudioManager.Instance.StopMusic(false);
        Timer = _ui.StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        var timings = GameContext.Of(_ui).Timings;
        _ui.panelContinue?.SetActive(true);
        _ui.btnNoThanks?.SetActive(false);
        _ui.NumberInCanvas?.SetActive(false);
        yield return Wait.Seconds(timings.NoThanksDelay);
        _ui.btnNoThanks?.SetActive(true);
        yield return Wait.Seconds(timings.ContinueOfferRest);
        RanOut = true;
        if (!Chosen) _ui.GameOver();
    }

    /// <summary>The video button: the rewarded video, whose reward continues the run (with none to show, the overlay's failure path answers).</summary>
    public void WatchVideo(Action onComplete, Action onFail)
    {
        Log.Info("btnContinueClick");
        Chosen = true;
        AdsController.Instance.ShowWithCallback(onComplete, onFail);
    }

    /// <summary>"No thanks": the result at once.</summary>
    public void Decline()
    {
        Log.Info("btnNoThanksClick");
        Chosen = true;
        _ui.GameOver();
    }

    /// <summary>The video paid its reward: the offer closes and the run goes on.</summary>
    public void Continue()
    {
        _ui.StopRoutine(Timer);
        _ui.panelContinue?.SetActive(false);
        GameManager.Instance.ContinueGame();
    }
}
