/*
 * Checks how a RectTransform turns anchors, pivot, position and size into a rect on the 1080 x
 * 1920 canvas, with y running down. Most tests read canvasRect, the layout result before scale and
 * rotation; the scale test compares it with screenRect, which includes both. Rects are read
 * straight after a change without running a frame, so a change to a parent has to reach its
 * children by the next read.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in the 1080 x 1920 canvas (y down)
    public static TheoryData<string, float[], UiRect> Cases => new()
    {
        { "top-left corner", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], new UiRect(10, 20, 100, 50) },
        { "bottom-right corner", [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], new UiRect(970, 1850, 100, 50) },
        { "centre", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], new UiRect(490, 935, 100, 50) },
        { "centre, pivot top-left", [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0, 100, 50], new UiRect(540, 960, 100, 50) },
        { "centre moved down", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 100, 100, 50], new UiRect(490, 1035, 100, 50) },
        { "full stretch", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], new UiRect(0, 0, 1080, 1920) },
        { "stretch, shrunk by size", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -80, -120], new UiRect(40, 60, 1000, 1800) },
        { "top band stretched sideways", [0, 0, 1, 0, 0.5f, 0, 0, 30, -40, 200], new UiRect(20, 30, 1040, 200) },
        { "bottom band", [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 150], new UiRect(0, 1770, 1080, 150) },
        { "right half", [0.5f, 0, 1, 1, 0, 0, 0, 0, 0, 0], new UiRect(540, 0, 540, 1920) },
    };

    /// <summary>
    /// Size is the anchor span times the parent plus sizeDelta; the pivot point sits at its share
    /// of the anchor span plus anchoredPosition. For the top band: width 1080 - 40 = 1040, pivot x
    /// 540, left edge 540 - 0.5 * 1040 = 20, top 30.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_place_the_rect(string label, float[] v, UiRect expected)
    {
        _ = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var rt = new GameObject(label, canvas.transform).AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(v[0], v[1]);
        rt.anchorMax = new Vector2(v[2], v[3]);
        rt.pivot = new Vector2(v[4], v[5]);
        rt.anchoredPosition = new Vector2(v[6], v[7]);
        rt.sizeDelta = new Vector2(v[8], v[9]);
        UiKit.AssertRect(expected, rt.canvasRect);
        Assert.Equal(expected.width, rt.rect.width, 3);
        // The local rect is measured from the pivot, so its left edge is minus the pivot's share
        // of the width.
        Assert.Equal(-rt.pivot.X * expected.width, rt.rect.x, 3);
    }

    [Fact]
    public void Stretch_with_margins_and_nested_rects_follow_their_parent()
    {
        _ = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var panel = UiKit.Rect("panel", canvas.transform, UiAnchor.TopLeft, new Vector2(100, 200), new Vector2(400, 300));
        var inner = new GameObject("inner", panel.transform).AddComponent<RectTransform>();
        // The margins come off the panel's 400 x 300: 400 - 10 - 30 = 360 wide and 300 - 20 - 40 =
        // 240 tall.
        inner.Stretch(left: 10, top: 20, right: 30, bottom: 40);
        UiKit.AssertRect(new UiRect(110, 220, 360, 240), inner.canvasRect);

        // A plain object in between (no rect) passes its parent's rect through.
        var group = new GameObject("group", panel.transform);
        var leaf = UiKit.Rect("leaf", group.transform, UiAnchor.BottomRight, Vector2.Zero, new Vector2(50, 50));
        // The corner serves as anchor and pivot alike: the panel ends at (500, 500), so the leaf
        // starts 50 before that on both axes.
        UiKit.AssertRect(new UiRect(450, 450, 50, 50), leaf.canvasRect);

        // Changing the parent (its size, its position through the transform) moves the children.
        panel.sizeDelta = new Vector2(600, 500);
        UiKit.AssertRect(new UiRect(110, 220, 560, 440), inner.canvasRect);
        UiKit.AssertRect(new UiRect(650, 650, 50, 50), leaf.canvasRect);
        // For this top-left anchored panel, localPosition and anchoredPosition are two views of
        // one place: setting the first must show in the second.
        panel.transform.localPosition = new Vector3(0, 0, 0);
        UiKit.AssertRect(new UiRect(10, 20, 560, 440), inner.canvasRect);
        Assert.Equal(new Vector2(0, 0), panel.anchoredPosition);

        // Moving under another parent re-resolves against it.
        leaf.transform.SetParent(canvas.transform, false);
        UiKit.AssertRect(new UiRect(1030, 1870, 50, 50), leaf.canvasRect);
    }

    [Fact]
    public void Set_size_with_current_anchors_grows_a_list_from_its_top_edge()
    {
        _ = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var view = UiKit.Rect("view", canvas.transform, UiAnchor.TopLeft, Vector2.Zero, new Vector2(1080, 1200));
        var content = new GameObject("content", view.transform).AddComponent<RectTransform>();
        content.anchorMin = content.anchorMax = UiAnchor.TopCenter;
        // A pivot on the top edge makes added height go downwards. Added width spreads to both
        // sides: 540 - 1136 / 2 = -28.
        content.pivot = UiAnchor.TopCenter;
        content.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 1136);
        content.SetSizeWithCurrentAnchors(RectAxis.Vertical, 265 * 10 + 862);
        UiKit.AssertRect(new UiRect(-28, 0, 1136, 3512), content.canvasRect);

        // On a stretched axis the size is reached through the anchors.
        var bar = new GameObject("bar", view.transform).AddComponent<RectTransform>();
        bar.Stretch();
        bar.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 500);
        Assert.Equal(500f, bar.canvasRect.width, 3);
        // The anchors already span the view's 1080, so sizeDelta holds the difference: 500 - 1080
        // = -580.
        Assert.Equal(-580f, bar.sizeDelta.X, 3);
    }

    [Fact]
    public void Scale_and_rotation_act_around_the_pivot_and_carry_the_children()
    {
        _ = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var button = UiKit.Rect("button", canvas.transform, UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(200, 100));
        button.pivot = UiAnchor.Center;
        button.anchoredPosition = new Vector2(200, 150); // rect stays at (100, 100, 200, 100)
        var label = new GameObject("label", button.transform).AddComponent<RectTransform>();
        label.Stretch(left: 20, top: 10, right: 20, bottom: 10);

        // The zero z scale must not flatten anything, since the rects depend on x and y. Around
        // (200, 150) the button becomes 170 x 85.
        button.transform.localScale = new Vector3(0.85f, 0.85f, 0f);
        UiKit.AssertRect(new UiRect(100, 100, 200, 100), button.canvasRect); // layout is untouched
        UiKit.AssertRect(new UiRect(115, 107.5f, 170, 85), button.screenRect);
        // The label shrinks around the button's pivot, not its own: its layout left edge, 120,
        // lies 80 from the pivot, and 200 - 80 * 0.85 = 132.
        UiKit.AssertRect(new UiRect(132, 116, 136, 68), label.screenRect);
        Assert.True(button.ContainsScreenPoint(new Vector2(120, 110)));
        Assert.False(button.ContainsScreenPoint(new Vector2(105, 105))); // inside the layout rect, outside the shrunk one

        // A quarter turn (z = 90, anticlockwise on screen) stands the button on its end.
        button.transform.localScale = Vector3.One;
        button.transform.localEulerAngles = new Vector3(0, 0, 90);
        UiKit.AssertRect(new UiRect(150, 50, 100, 200), button.screenRect);
        // Screen y runs down, so an anticlockwise turn counts as negative here.
        Assert.Equal(-90f, button.screenRotation, 3);
        Span<Vector2> c = stackalloc Vector2[4];
        button.GetWorldCorners(c);
        // The top-left corner of an anticlockwise-turned rect ends up at the bottom left.
        Assert.Equal(150f, c[0].X, 2);
        Assert.Equal(250f, c[0].Y, 2);
        // The first point is inside the turned rect but above the old one; the second is inside
        // the old rect but left of the turned one.
        Assert.True(button.ContainsScreenPoint(new Vector2(200, 60)));
        Assert.False(button.ContainsScreenPoint(new Vector2(110, 150)));
    }

    [Fact]
    public void A_canvas_with_its_own_rect_still_covers_the_whole_screen()
    {
        _ = new HeadlessHost();
        var go = new GameObject("Canvas");
        var rt = go.AddComponent<RectTransform>(); // a rect first, the canvas second
        go.AddComponent<Canvas>();
        var child = UiKit.Rect("c", go.transform, UiAnchor.BottomRight, Vector2.Zero, new Vector2(10, 10));
        // The canvas overrides whatever the rect's own anchors and size would give, even though
        // the rect was there before it.
        UiKit.AssertRect(UiSystem.ScreenRect, rt.canvasRect);
        UiKit.AssertRect(new UiRect(1070, 1910, 10, 10), child.canvasRect);
    }
}
