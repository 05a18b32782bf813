using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Scenes;

/// <summary>
/// Small helpers for building interface widgets in code. Anchors and positions are canvas units
/// with y down: anchor (0, 0) is the parent's top left, (1, 1) its bottom right.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.96f, 0.97f, 1f);
    public static readonly Color Dim = new(0.62f, 0.67f, 0.8f);
    public static readonly Color Accent = new(1f, 0.36f, 0.55f);
    public static readonly Color Accent2 = new(0.28f, 0.86f, 1f);
    public static readonly Color Gold = new(1f, 0.83f, 0.3f);
    public static readonly Color Panel = new(0.09f, 0.1f, 0.2f, 0.92f);
    public static readonly Color Shade = new(0.02f, 0.02f, 0.06f, 0.72f);

    public static GameObject Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        RectTransform.Of(go).Stretch();
        return go;
    }

    /// <summary>An empty rectangle: anchored at <paramref name="anchor"/> (also its pivot), moved by <paramref name="pos"/>.</summary>
    public static GameObject Rect(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        RectTransform.Of(go).Place(anchor, pos, size);
        return go;
    }

    /// <summary>A rectangle that fills its parent, inset by the margins.</summary>
    public static GameObject Fill(Transform parent, string name, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var go = new GameObject(name, parent);
        RectTransform.Of(go).Stretch(left, top, right, bottom);
        return go;
    }

    public static Image AddImage(GameObject go, Color color, float corner = 0f, Sprite? sprite = null)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = corner;
        img.sprite = sprite;
        return img;
    }

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float corner = 0f, Sprite? sprite = null)
        => AddImage(Rect(parent, name, anchor, pos, size), color, corner, sprite);

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize,
        Color? color = null, TextAlignment align = TextAlignment.MiddleCenter, bool bold = false, bool outline = false)
    {
        var go = Rect(parent, name, anchor, pos, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Ink;
        t.alignment = align;
        t.bold = bold;
        t.outline = outline;
        return t;
    }

    /// <summary>A rounded button with a caption; <paramref name="onClick"/> runs at each click.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size,
        Color color, Action onClick, float fontSize = 52f, Color? textColor = null, Sprite? sprite = null)
    {
        var go = Rect(parent, name, anchor, pos, size);
        // Pivot in the middle (same place on screen), so the press feedback shrinks it about its centre.
        var rt = RectTransform.Of(go);
        rt.pivot = Center;
        rt.anchoredPosition = pos + (Center - anchor) * size;
        AddImage(go, color, size.Y * 0.5f, sprite);
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        go.AddComponent<Springbeat.Game.UI.BtnClickPlaySound>();
        if (caption.Length > 0)
        {
            var t = Label(go.transform, "Caption", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, textColor ?? Ink, bold: true);
            t.raycastTarget = false;
        }
        return b;
    }

    /// <summary>A message bar that shows for a moment (<see cref="Springbeat.Game.UI.Toast.Show"/>), its middle <paramref name="pos"/> from the anchor.</summary>
    public static Springbeat.Game.UI.Toast Toast(Transform parent, Vector2 anchor, Vector2 pos)
    {
        // The holder covers the screen but draws and catches nothing: only the bar comes and goes.
        var holder = Fill(parent, "Toast");
        var toast = holder.AddComponent<Springbeat.Game.UI.Toast>();
        var bar = new GameObject("Bar", holder.transform);
        var rt = RectTransform.Of(bar);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = Center;
        rt.sizeDelta = V(940, 130);
        rt.anchoredPosition = pos;
        toast.background = AddImage(bar, new Color(0.02f, 0.02f, 0.07f, 0.9f), 60f);
        toast.background.raycastTarget = false;
        toast.text = Label(bar.transform, "Message", "", TopLeft, V(30, 5), V(880, 120), 34, Ink, bold: true);
        toast.panel = bar;
        bar.SetActive(false);
        return toast;
    }

    public static Vector2 V(float x, float y) => new(x, y);

    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}
