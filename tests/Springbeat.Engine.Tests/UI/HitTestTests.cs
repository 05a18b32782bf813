/*
 * Checks which graphic Raycast returns for a point: the topmost one by canvas order, then by
 * hierarchy order, among those able to catch the pointer there. The tests make a host, build
 * overlapping boxes and query World.Current.Interface directly. No frame is run, so a change to
 * order, activity, flags or colour has to count in the very next call. Most points lie in several
 * boxes at once, and the answer shows which one wins.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Lies inside each box that competes for the hit, for example a (0 to 200) and b (100 to 300).
    /// </summary>
    private static readonly Vector2 Overlap = new(150, 150);

    [Fact]
    public void Later_siblings_lie_on_top_and_sibling_order_can_change_it()
    {
        _ = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var a = UiKit.Box("a", canvas.transform, 0, 0, 200, 200);
        var b = UiKit.Box("b", canvas.transform, 100, 100, 200, 200);
        var ui = World.Current.Interface;
        Assert.Same(b, ui.Raycast(Overlap));
        Assert.Same(a, ui.Raycast(new Vector2(50, 50)));
        Assert.Null(ui.Raycast(new Vector2(500, 500)));

        // Index 0 puts b before a among the siblings, so a is now drawn later and wins the shared
        // area.
        b.transform.SetSiblingIndex(0);
        Assert.Same(a, ui.Raycast(Overlap));

        // A child draws after its parent, so it is on top of it.
        var child = UiKit.Box("child", a.transform, 140, 140, 20, 20);
        Assert.Same(child, ui.Raycast(Overlap));
    }

    [Fact]
    public void Canvases_stack_by_sort_order_then_by_creation()
    {
        _ = new HeadlessHost();
        var back = UiKit.Canvas("back", sortOrder: 5);
        var front = UiKit.Canvas("front", sortOrder: 10);
        var later = UiKit.Canvas("later, lower order", sortOrder: 0);
        var inBack = UiKit.Box("inBack", back.transform, 0, 0, 300, 300);
        var inFront = UiKit.Box("inFront", front.transform, 0, 0, 300, 300);
        var inLater = UiKit.Box("inLater", later.transform, 0, 0, 300, 300);
        var ui = World.Current.Interface;
        Assert.Same(inFront, ui.Raycast(Overlap));

        // Changing sortOrder on a live canvas restacks it: 10 was the highest, 1 falls below
        // back's 5.
        front.sortOrder = 1; // now: later (0), front (1), back (5)
        Assert.Same(inBack, ui.Raycast(Overlap));

        // Taking away the top canvas each time uncovers the next. The first goes by its inactive
        // object, the second by its disabled Canvas component, and both must count.
        back.gameObject.SetActive(false);
        Assert.Same(inFront, ui.Raycast(Overlap));
        front.enabled = false;
        Assert.Same(inLater, ui.Raycast(Overlap));
    }

    [Fact]
    public void Inactive_disabled_and_non_target_graphics_let_the_pointer_through()
    {
        _ = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var below = UiKit.Box("below", canvas.transform, 0, 0, 300, 300);
        var top = UiKit.Box("top", canvas.transform, 0, 0, 300, 300);
        var ui = World.Current.Interface;
        Assert.Same(top, ui.Raycast(Overlap));

        // Each switch is put back before the next is tried, so each must let the pointer through
        // by itself.
        top.raycastTarget = false;
        Assert.Same(below, ui.Raycast(Overlap));
        top.raycastTarget = true;

        top.enabled = false;
        Assert.Same(below, ui.Raycast(Overlap));
        top.enabled = true;

        top.gameObject.SetActive(false);
        Assert.Same(below, ui.Raycast(Overlap));
        top.gameObject.SetActive(true);

        // A transparent image still catches; a label does not unless asked to.
        top.color = Color.clear;
        Assert.Same(top, ui.Raycast(Overlap));
        var label = new GameObject("label", canvas.transform).AddComponent<Text>();
        label.rectTransform.Stretch();
        Assert.Same(top, ui.Raycast(Overlap));
        label.raycastTarget = true;
        Assert.Same(label, ui.Raycast(Overlap));
    }

    [Fact]
    public void A_scroll_viewport_clips_hits_to_itself()
    {
        _ = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var behind = UiKit.Box("behind", canvas.transform, 0, 0, 1080, 1920);
        // The viewport has a rect but no graphic of its own, so a point it clips away falls
        // through to the box behind.
        var view = UiKit.Rect("view", canvas.transform, UiAnchor.TopLeft, new Vector2(0, 100), new Vector2(1080, 400));
        var scroll = view.gameObject.AddComponent<ScrollContent>();
        var content = UiKit.Rect("content", view.transform, UiAnchor.TopLeft, Vector2.Zero, new Vector2(1080, 1000));
        scroll.content = content;
        var row = UiKit.Box("row", content.transform, 0, 350, 1080, 200); // canvas y 450..650, view ends at 500
        var ui = World.Current.Interface;
        Assert.Same(row, ui.Raycast(new Vector2(500, 480)));
        // y 520 is inside the row's own rect but past the viewport's end at 500, so the row must
        // not catch it.
        Assert.Same(behind, ui.Raycast(new Vector2(500, 520)));
    }
}
