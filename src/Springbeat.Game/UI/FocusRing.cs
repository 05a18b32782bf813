using System.Numerics;
using Springbeat.Engine;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.UI;

/// <summary>
/// Shows the interface's focus: four gold corners around the focused control, gently pulsing,
/// on a canvas above everything; hidden while the focus is (a player on the pointer).
/// </summary>
public sealed class FocusRing : Behaviour
{
    public const float Margin = 14f;
    public const float Thickness = 8f;
    public const float Arm = 44f;

    private readonly Image[] _bars = new Image[8];
    private GameObject? _frame;

    /// <summary>Whether the corners show this frame.</summary>
    public bool Showing => _frame != null && _frame.activeSelf;

    /// <summary>Builds the ring on its own canvas.</summary>
    public static FocusRing Create()
    {
        var canvas = Canvas("FocusCanvas", 1000);
        var ring = canvas.AddComponent<FocusRing>();
        var frame = Fill(canvas.transform, "Frame");
        for (int i = 0; i < ring._bars.Length; i++)
        {
            var bar = Image(frame.transform, "Corner" + i, TopLeft, Vector2.Zero, V(Arm, Thickness), Gold, Thickness / 2f);
            bar.raycastTarget = false;
            ring._bars[i] = bar;
        }
        frame.SetActive(false);
        ring._frame = frame;
        return ring;
    }

    protected override void Update()
    {
        var focus = gameObject.World.Interface.Focus;
        var current = focus.Visible ? focus.Current : null;
        var target = current?.targetGraphic;
        if (current == null || target == null)
        {
            _frame?.SetActive(false);
            return;
        }
        _frame!.SetActive(true);
        var r = target.rectTransform.screenRect;
        float x0 = r.x - Margin, y0 = r.y - Margin, x1 = r.xMax + Margin, y1 = r.yMax + Margin;
        float arm = MathF.Min(Arm, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
        // Each corner: one bar along x, one along y.
        Place(0, x0, y0, arm, Thickness);
        Place(1, x0, y0, Thickness, arm);
        Place(2, x1 - arm, y0, arm, Thickness);
        Place(3, x1 - Thickness, y0, Thickness, arm);
        Place(4, x0, y1 - Thickness, arm, Thickness);
        Place(5, x0, y1 - arm, Thickness, arm);
        Place(6, x1 - arm, y1 - Thickness, arm, Thickness);
        Place(7, x1 - Thickness, y1 - arm, Thickness, arm);
        float pulse = 0.75f + 0.25f * MathF.Sin((float)gameObject.World.Time.realtimeSinceStartup * 6f);
        var color = Gold.WithAlpha(pulse);
        for (int i = 0; i < _bars.Length; i++) _bars[i].color = color;
    }

    private void Place(int i, float x, float y, float w, float h)
    {
        var rt = _bars[i].rectTransform;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
    }
}
