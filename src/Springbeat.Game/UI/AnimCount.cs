using System.Collections;
using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.UI;

/// <summary>The count-down ring of the continue offer: fills in 110 steps (of 0.05 s with the standard timings).</summary>
public sealed class AnimCount : Behaviour
{
    public const int Steps = 110;

    public Image? Counter;
    public float timestep = GameTimings.Standard.CountdownStep;
    public int index;
    public int count = Steps;

    protected override void OnEnable()
    {
        timestep = GameContext.Of(this).Timings.CountdownStep;
        StartRoutine(Count());
    }

    private IEnumerator Count()
    {
        while (true)
        {
            index++;
            yield return Wait.Seconds(timestep);
            if (index > count) yield break;
            if (Counter != null) Counter.fillAmount = index / (float)count;
        }
    }
}
