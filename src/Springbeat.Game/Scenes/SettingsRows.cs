using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.UI;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Scenes;

/// <summary>
/// The settings screen's rows, in the game's style: a rounded card with the setting's name on the
/// left and its control on the right (a slider with its figure, an on/off switch, a − figure +
/// stepper, a button), and the headings between groups of rows.
/// </summary>
public static class SettingsRows
{
    public const float Width = 1000f;
    public const float RowHeight = 124f;
    public const float Gap = 14f;
    public const float HeadingHeight = 84f;
    public const float ControlRight = 30f;

    private static readonly Color RowColor = new(1f, 1f, 1f, 0.06f);
    private static readonly Color TrackColor = new(1f, 1f, 1f, 0.16f);

    /// <summary>A heading at <paramref name="y"/>; returns the y below it.</summary>
    public static float Heading(Transform content, string caption, float y)
    {
        Label(content, "Heading " + caption, caption, TopLeft, V(24, y + 24), V(900, 56), 32, Accent, TextAlignment.MiddleLeft, bold: true);
        return y + HeadingHeight;
    }

    /// <summary>A row's card with its name; returns the card (controls go on it) and moves <paramref name="y"/> below it.</summary>
    public static Transform Row(Transform content, string name, string caption, ref float y, string? hint = null)
    {
        var card = Image(content, name, TopLeft, V(0, y), V(Width, RowHeight), RowColor, 36f);
        card.raycastTarget = false;
        var t = card.transform;
        float captionTop = hint == null ? 0f : -20f;
        Label(t, "Caption", caption, new Vector2(0f, 0.5f), V(36, captionTop), V(520, 60), 40, Ink, TextAlignment.MiddleLeft, bold: true);
        if (hint != null) Label(t, "Hint", hint, new Vector2(0f, 0.5f), V(36, 30), V(560, 40), 26, Dim, TextAlignment.MiddleLeft);
        y += RowHeight + Gap;
        return t;
    }

    /// <summary>A slider from <paramref name="min"/> to <paramref name="max"/> and the figure beside it.</summary>
    public static Slider Slider(Transform row, float min, float max, out Text figure)
    {
        figure = Label(row, "Figure", "", new Vector2(1f, 0.5f), V(-ControlRight, 0), V(130, 60), 40, Gold, TextAlignment.MiddleRight, bold: true);
        var hit = Rect(row, "Slider", new Vector2(1f, 0.5f), V(-ControlRight - 150, 0), V(360, 90));
        AddImage(hit, new Color(1f, 1f, 1f, 0.001f));
        var track = Rect(hit.transform, "Track", Center, V(0, 0), V(300, 22));
        AddImage(track, TrackColor, 11f).raycastTarget = false;
        var fill = new GameObject("Fill", track.transform);
        var fillRt = RectTransform.Of(fill);
        fillRt.pivot = new Vector2(0f, 0.5f);
        fillRt.sizeDelta = Vector2.Zero;
        fillRt.anchoredPosition = Vector2.Zero;
        AddImage(fill, Accent2, 11f).raycastTarget = false;
        var area = Rect(hit.transform, "HandleArea", Center, V(0, 0), V(300, 60));
        var handle = new GameObject("Handle", area.transform);
        var handleRt = RectTransform.Of(handle);
        handleRt.pivot = Center;
        handleRt.sizeDelta = V(60, 0);
        handleRt.anchoredPosition = Vector2.Zero;
        AddImage(handle, Ink, 30f).raycastTarget = false;
        var slider = hit.AddComponent<Slider>();
        slider.fillRect = fillRt;
        slider.handleRect = handleRt;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = true;
        return slider;
    }

    /// <summary>An on/off switch.</summary>
    public static Toggle Switch(Transform row)
    {
        var go = Rect(row, "Switch", new Vector2(1f, 0.5f), V(-ControlRight, 0), V(170, 80));
        var track = AddImage(go, TrackColor, 40f);
        var toggle = go.AddComponent<Toggle>();
        go.AddComponent<BtnClickPlaySound>();
        var caption = Label(go.transform, "State", "OFF", Center, V(0, 0), V(170, 50), 26, Ink, bold: true);
        caption.raycastTarget = false;
        var knob = new GameObject("Knob", go.transform);
        var knobRt = RectTransform.Of(knob);
        knobRt.anchorMin = knobRt.anchorMax = knobRt.pivot = Center;
        knobRt.sizeDelta = V(64, 64);
        AddImage(knob, Ink, 32f).raycastTarget = false;
        var look = go.AddComponent<SwitchLook>();
        look.Toggle = toggle;
        look.Knob = knobRt;
        look.Track = track;
        look.Caption = caption;
        look.OnColor = Accent2.WithAlpha(0.85f);
        look.OffColor = TrackColor;
        look.Travel = 45f;
        return toggle;
    }

    /// <summary>A − figure + stepper; returns the figure.</summary>
    public static Text Stepper(Transform row, Action minus, Action plus, out Button less, out Button more)
    {
        more = Button(row, "BtnMore", "+", new Vector2(1f, 0.5f), V(-ControlRight, 0), V(96, 84), Accent2.WithAlpha(0.35f), plus, 56);
        var figure = Label(row, "Figure", "", new Vector2(1f, 0.5f), V(-ControlRight - 106, 0), V(190, 60), 38, Gold, bold: true);
        less = Button(row, "BtnLess", "−", new Vector2(1f, 0.5f), V(-ControlRight - 306, 0), V(96, 84), Accent2.WithAlpha(0.35f), minus, 56);
        return figure;
    }

    /// <summary>A button on the row's right.</summary>
    public static Button RowButton(Transform row, string name, string caption, Color color, Action onClick, float width = 330f)
    {
        return Button(row, name, caption, new Vector2(1f, 0.5f), V(-ControlRight, 0), V(width, 84), color, onClick, 34);
    }
}
