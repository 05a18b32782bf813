using System.Collections;
using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Core;

namespace Springbeat.Game.UI;

/// <summary>The thank-you screen: an interstitial if one is ready, then the game ends three seconds later.</summary>
public sealed class ThankyouController : Behaviour
{
    public const float QuitDelay = 3f; // GameTimings.ThankyouQuitDelay by default

    protected override void Start()
    {
        AdsController.Instance.ShowInterstitial();
        StartRoutine(QuitGame(GameContext.Of(this).Timings.ThankyouQuitDelay));
    }

    public IEnumerator QuitGame(float time)
    {
        yield return Wait.Seconds(time);
        Application.Quit();
    }
}
