using System.Collections;
using Springbeat.Engine;
using Springbeat.Game.Ads;

namespace Springbeat.Game.UI;

/// <summary>The thank-you screen: an interstitial if one is ready, then the game ends three seconds later.</summary>
public sealed class ThankyouController : Behaviour
{
    public const float QuitDelay = 3f;

    protected override void Start()
    {
        var ads = AdsController.instance;
        if (ads != null && ads.IsAlive) ads.ShowInterstitial();
        StartRoutine(QuitGame(QuitDelay));
    }

    public IEnumerator QuitGame(float time)
    {
        yield return Wait.Seconds(time);
        Application.Quit();
    }
}
