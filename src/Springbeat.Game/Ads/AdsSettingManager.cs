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

    private bool _isShowBeforeFirstFS = false;
    private bool _isShowDelayBetweenFS = true;
    private bool _isShowMaxGamesBetweenFS = false;
    private bool _isShowDelayBetweenRVAndFS = true;

    /// <summary>True until the first-interstitial timer has been started in this launch.</summary>
    public bool isFirstGameThisLaunch = true;

    public bool IsShowBeforeFirstFS => _isShowBeforeFirstFS;
    public bool IsShowDelayBetweenFS => _isShowDelayBetweenFS;
    public bool IsShowMaxGamesBetweenFS => _isShowMaxGamesBetweenFS;
    public bool IsShowDelayBetweenRVAndFS => _isShowDelayBetweenRVAndFS;

    protected override void OnRegistered()
    {
        base.OnRegistered();
        isFirstGameThisLaunch = true;
    }

    /// <summary>Starts the first-interstitial timer and marks it started for this launch.</summary>
    public void TimerShowFSBeforeFirst()
    {
        isFirstGameThisLaunch = false;
        StartRoutine(TimerShowBeforeFirst());
    }

    public IEnumerator TimerShowBeforeFirst()
    {
        yield return Wait.Realtime(DelayBeforeFirstFS);
        _isShowBeforeFirstFS = true;
    }

    public IEnumerator TimerShowDelayBetweenFS()
    {
        yield return Wait.Realtime(DelayBetweenFS);
        _isShowDelayBetweenFS = true;
    }

    public IEnumerator TimerShowDelayBetweenRVAndFS()
    {
        yield return Wait.Realtime(DelayBetweenRVAndFS);
        _isShowDelayBetweenRVAndFS = true;
    }
}
