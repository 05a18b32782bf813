/*
 * Builds canvases, images and buttons for the widget tests and compares rectangles. The builders
 * stack: Button calls Box, which calls Rect, and each adds its component to the same game object,
 * so a widget's image and rectangle share one object. Positions count from the parent's top-left
 * corner, not from the screen's.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.UI;

/// <summary>Small builders for widget trees.</summary>
internal static class UiKit
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        return c;
    }

    /// <summary>A rectangle placed by one anchor/pivot point (top-left based, y down).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Place(anchor, pos, size);
        return rt;
    }

    /// <summary>A coloured image with its top-left corner at <paramref name="pos"/> in its parent.</summary>
    public static Image Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Rect(name, parent, UiAnchor.TopLeft, new Vector2(x, y), new Vector2(w, h));
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>
    /// The image made by Box gives the button its area; without onClick no listener is added.
    /// </summary>
    public static Button Button(string name, Transform parent, float x, float y, float w, float h, Action? onClick = null)
    {
        var img = Box(name, parent, x, y, w, h);
        var b = img.gameObject.AddComponent<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Compares position and size separately. A difference equal to the tolerance fails, and so
    /// does NaN, since comparisons with it are false.
    /// </summary>
    public static void AssertRect(UiRect expected, UiRect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < tol && MathF.Abs(expected.y - actual.y) < tol
                    && MathF.Abs(expected.width - actual.width) < tol && MathF.Abs(expected.height - actual.height) < tol,
            $"expected {expected}, got {actual}");
    }
}
