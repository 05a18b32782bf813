using System.Collections;
using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.UI;

/// <summary>The thank-you screen: the game ends three seconds later. No interstitial stands over it (the screen would close under it).</summary>
public sealed class ThankyouController : Behaviour
{
    public const float QuitDelay = 3f; // GameTimings.ThankyouQuitDelay by default

    protected override void Start()
    {
        StartRoutine(QuitGame(GameContext.Of(this).Timings.ThankyouQuitDelay));
    }

    public IEnumerator QuitGame(float time)
    {
        yield return Wait.Seconds(time);
        Application.Quit();
    }
}
