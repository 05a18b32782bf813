using System.Globalization;
using Springbeat.Engine;

namespace Springbeat.Game.UI;

/// <summary>The result panel's progress bar, growing a full bar per second to the run's progress.</summary>
public sealed class LoadPersent : Behaviour
{
    public Image? imgLoad;
    public Text? txtPersent;
    public float persent;

    private int _shown = -1;

    protected override void Start() => persent = UIGamePlayController.Instance?.fillPersent ?? 0f;

    protected override void Update()
    {
        if (imgLoad == null) return;
        float fill = imgLoad.fillAmount;
        if (fill > persent) return;
        fill += Time.deltaTime;
        if (fill > persent) fill = persent;
        imgLoad.fillAmount = fill;
        int shown = (int)(fill * 100f);
        if (shown != 99 && fill * 100f > shown) shown++;
        // The caption is rebuilt only when its number changes (no string per frame).
        if (txtPersent != null && shown != _shown)
        {
            _shown = shown;
            txtPersent.text = string.Format(CultureInfo.InvariantCulture, "{0}% COMPLETED", shown);
        }
    }
}
