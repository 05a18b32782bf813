using System.Collections;
using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.Ads;

/// <summary>
/// Pacing of the full-screen interstitial (FS) after a run's result, with the rewarded video (RV)
/// kept in mind. Made once per launch and kept across scene loads, so its timers (real time) run on
/// after the player leaves the play scene. An interstitial may follow a result only when every
/// flag allows it: the first-interstitial timer has run (<see cref="DelayBeforeFirstFS"/> from the
/// first run of the launch), the last interstitial is <see cref="DelayBetweenFS"/> seconds gone,
/// the last rewarded video <see cref="DelayBetweenRVAndFS"/> seconds, and
/// <see cref="MaxGamesBetweenFS"/> games have been played since the last interstitial; a run that
/// ended on one of its first <see cref="NumNodeMaxDieEarly"/> platforms (an early death) neither
/// shows one nor counts as a game.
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
    private Routine? _timerDelayBetweenFS;
    private Routine? _timerShowDelayBetweenRVAndFS;
    private int _countDieEarly = 1;
    private int _gamesSinceFS;

    /// <summary>True until the first-interstitial timer has been started in this launch.</summary>
    public bool isFirstGameThisLaunch = true;

    public bool IsShowBeforeFirstFS => _isShowBeforeFirstFS;
    public bool IsShowDelayBetweenFS => _isShowDelayBetweenFS;
    public bool IsShowMaxGamesBetweenFS => _isShowMaxGamesBetweenFS;
    public bool IsShowDelayBetweenRVAndFS => _isShowDelayBetweenRVAndFS;

    /// <summary>Early deaths in a row, counting from 1 (the first run of a launch).</summary>
    public int CountDieEarly => _countDieEarly;

    /// <summary>Games since the last interstitial (early deaths left out).</summary>
    public int GamesSinceInterstitial => _gamesSinceFS;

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

    /// <summary>
    /// A run's result: counts the game (an early death, a fall while jumping to one of the first
    /// <see cref="NumNodeMaxDieEarly"/> platforms, does not count) and says whether an interstitial may follow it.
    /// </summary>
    /// <param name="platformsPassed">Platforms landed on before the run ended.</param>
    /// <param name="won">The run reached its last platform.</param>
    public bool RunEnded(int platformsPassed, bool won)
    {
        if (!won && platformsPassed < NumNodeMaxDieEarly)
        {
            _countDieEarly++;
            return false;
        }
        _countDieEarly = 0;
        _gamesSinceFS++;
        if (_gamesSinceFS >= MaxGamesBetweenFS) _isShowMaxGamesBetweenFS = true;
        return _isShowBeforeFirstFS && _isShowDelayBetweenFS && _isShowDelayBetweenRVAndFS && _isShowMaxGamesBetweenFS;
    }

    /// <summary>An interstitial went on screen: the next waits its time and its games.</summary>
    public void InterstitialShown()
    {
        _gamesSinceFS = 0;
        _isShowMaxGamesBetweenFS = false;
        _isShowDelayBetweenFS = false;
        StopRoutine(_timerDelayBetweenFS);
        _timerDelayBetweenFS = StartRoutine(TimerShowDelayBetweenFS());
    }

    /// <summary>A rewarded video closed: no interstitial for a while after it.</summary>
    public void RewardedVideoShown()
    {
        _isShowDelayBetweenRVAndFS = false;
        StopRoutine(_timerShowDelayBetweenRVAndFS);
        _timerShowDelayBetweenRVAndFS = StartRoutine(TimerShowDelayBetweenRVAndFS());
    }
}
