using System.Collections;
using Springbeat.Engine;

namespace Springbeat.Game.UI;

/// <summary>The count-down ring of the continue offer: fills in 110 steps of 0.05 s.</summary>
public sealed class AnimCount : Behaviour
{
    public Image? Counter;
    public static float timestep = 0.05f;
    public int index;
    public int count;

    public AnimCount() => count = (int)(5.5f / timestep);

    protected override void OnEnable() => StartRoutine(Count());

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
