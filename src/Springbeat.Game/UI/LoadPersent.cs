using System.Globalization;
using Springbeat.Engine;

namespace Springbeat.Game.UI;

/// <summary>The result panel's progress bar, growing a full bar per second to the run's progress.</summary>
public sealed class LoadPersent : Behaviour
{
    public Image? imgLoad;
    public Text? txtPercent;
    public float percent;

    private int _shown = -1;

    protected override void Start() => percent = UIGamePlayController.Instance.fillPercent;

    protected override void Update()
    {
        if (imgLoad == null) return;
        float fill = imgLoad.fillAmount;
        if (fill > percent) return;
        fill += Time.deltaTime;
        if (fill > percent) fill = percent;
        imgLoad.fillAmount = fill;
        int shown = (int)(fill * 100f);
        if (shown != 99 && fill * 100f > shown) shown++;
        // The caption is rebuilt only when its number changes (no string per frame).
        if (txtPercent != null && shown != _shown)
        {
            _shown = shown;
            txtPercent.text = string.Format(CultureInfo.InvariantCulture, "{0}% COMPLETED", shown);
        }
    }
}
