using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.UI;

/// <summary>An on/off switch's look: the knob slides to the right and the track lights while the toggle is on.</summary>
public sealed class SwitchLook : Behaviour
{
    public Toggle? Toggle;
    public RectTransform? Knob;
    public Image? Track;
    public Text? Caption;
    public Color OnColor, OffColor;
    public float Travel;

    private int _shown = -1;

    protected override void Update()
    {
        if (Toggle == null) return;
        int on = Toggle.isOn ? 1 : 0;
        if (on == _shown) return;
        _shown = on;
        if (Knob != null) Knob.anchoredPosition = new Vector2(on == 1 ? Travel : -Travel, 0f);
        if (Track != null) Track.color = on == 1 ? OnColor : OffColor;
        if (Caption != null)
        {
            Caption.text = on == 1 ? "ON" : "OFF";
            // On the side the knob leaves free.
            Caption.rectTransform.anchoredPosition = new Vector2(on == 1 ? -Travel * 0.7f : Travel * 0.7f, 0f);
        }
    }
}
