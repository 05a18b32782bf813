using System.Collections;
using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.Ads;

/// <summary>
/// Pacing settings of the full-screen interstitial (FS) and the rewarded video (RV), and the
/// real-time timers that raise their flags. Made once per launch and kept across scene loads, so
/// a timer started in the play scene runs on after the player leaves it. Nothing gates the
/// interstitial on these yet: they are the values a pacing rule would use.
/// </summary>
public sealed class AdsSettingManager : SceneService<AdsSettingManager>
{
    public int DelayBeforeFirstFS = 30;
    public int DelayBetweenFS = 30;
    public int NumNodeMaxDieEarly = 5;
    public int MaxGamesBetweenFS = 3;
    public int DelayBetweenRVAndFS = 15;

    private bool isShowBeforeFirstFS = false;
    private bool isShowDelayBetweenFS = true;
    private bool isShowMaxGamesBetweenFS = false;
    private bool isShowDelayBetweenRVAndFS = true;

    // Carried for the pacing rules to come; nothing starts those timers or counts early deaths yet.
#pragma warning disable CS0169, CS0414, CS0649
    private Routine? timerDelayBetweenFS;
    private Routine? timerShowDelayBetweenRVAndFS;
    private int countDieEarly = 1;
#pragma warning restore CS0169, CS0414, CS0649

    /// <summary>True until the first-interstitial timer has been started in this launch.</summary>
    public bool isLanDauChoiGame = true;

    public bool IsShowBeforeFirstFS => isShowBeforeFirstFS;
    public bool IsShowDelayBetweenFS => isShowDelayBetweenFS;
    public bool IsShowMaxGamesBetweenFS => isShowMaxGamesBetweenFS;
    public bool IsShowDelayBetweenRVAndFS => isShowDelayBetweenRVAndFS;

    protected override void OnRegistered()
    {
        base.OnRegistered();
        isLanDauChoiGame = true;
    }

    /// <summary>Starts the first-interstitial timer and marks it started for this launch.</summary>
    public void TimerShowFSBeforFirst()
    {
        isLanDauChoiGame = false;
        StartRoutine(TimerShowBeforFirst());
    }

    public IEnumerator TimerShowBeforFirst()
    {
        yield return Wait.Realtime(DelayBeforeFirstFS);
        isShowBeforeFirstFS = true;
    }

    public IEnumerator TimerShowDelayBetweenFS()
    {
        yield return Wait.Realtime(DelayBetweenFS);
        isShowDelayBetweenFS = true;
    }

    public IEnumerator TimerShowDelayBetweenRVAndFS()
    {
        yield return Wait.Realtime(DelayBetweenRVAndFS);
        isShowDelayBetweenRVAndFS = true;
    }
}
