/*
 * Checks the list of graphics the interface hands over for drawing: its order, rects, tints and
 * clips, and that building it allocates nothing. The first test builds two canvases, holds a
 * button through Pointer and reads the items after one frame. The second lets the host run two
 * frames, then drives input, pointer handling, scrolling and collection by hand, so that the bytes
 * counted come from those steps. Each test passes one list to CollectDrawList repeatedly, which
 * refills it.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Items_come_in_draw_order_with_their_screen_rect_tint_and_clip()
    {
        var host = new HeadlessHost();
        // The front canvas is made first, so the expected order can come from sortOrder but not
        // from creation.
        var front = UiKit.Canvas("front", sortOrder: 1);
        var back = UiKit.Canvas("back", sortOrder: 0);
        var panel = UiKit.Box("panel", front.transform, 0, 0, 1080, 400);
        var label = new GameObject("label", panel.transform).AddComponent<Text>();
        label.rectTransform.Stretch(left: 40);
        label.text = "SCORE";
        var button = UiKit.Button("button", panel.transform, 100, 100, 200, 100);
        // With the pivot at the centre, (200, 150) is the button's middle, so its unscaled rect
        // stays at (100, 100, 200, 100).
        button.rectTransform.pivot = UiAnchor.Center;
        button.rectTransform.anchoredPosition = new Vector2(200, 150);
        button.transform.localScale = new Vector3(-0.5f, 0.5f, 1f); // mirrored and halved
        var hidden = UiKit.Box("hidden", panel.transform, 0, 0, 10, 10);
        hidden.gameObject.SetActive(false);
        var off = UiKit.Box("off", panel.transform, 0, 0, 10, 10);
        off.enabled = false;
        var bg = UiKit.Box("bg", back.transform, 0, 0, 1080, 1920);

        var view = UiKit.Box("view", back.transform, 0, 500, 1080, 300);
        view.gameObject.AddComponent<ScrollContent>();
        var row = UiKit.Box("row", view.transform, 0, 200, 1080, 200);      // half inside the viewport
        var gone = UiKit.Box("gone", view.transform, 0, 400, 1080, 200);    // wholly below it: left out

        var pointer = new Pointer(host);
        pointer.Down(new Vector2(200, 150)); // hold the button: pressed tint

        var items = new List<UiDrawItem>();
        World.Current.Interface.CollectDrawList(items);
        // Canvas order 0 comes before 1, and a parent before its children. The inactive, disabled
        // and fully clipped boxes must be missing, which also fixes the indices used below.
        Assert.Equal(new[] { "bg", "view", "row", "panel", "label", "button" }, items.Select(i => i.Graphic.name));
        Assert.Equal(Enumerable.Range(0, items.Count), items.Select(i => i.Order));

        var b = items[5];
        Assert.Equal(UiDrawKind.Image, b.Kind);
        // Half of 200 x 100 around the pivot (200, 150) is 100 x 50 from (150, 125). The mirroring
        // goes into FlipX, while the rect keeps a positive width.
        UiKit.AssertRect(new UiRect(150, 125, 100, 50), b.Rect);
        Assert.True(b.FlipX);
        Assert.False(b.FlipY);
        Assert.Equal(0.5f, b.Scale, 4);
        Assert.Equal(new Vector2(200, 150), b.Pivot);
        // The image is white, so its colour multiplied by the tint is the tint itself.
        Assert.Equal(button.pressedColor, b.Color);

        var t = items[4];
        Assert.Equal(UiDrawKind.Text, t.Kind);
        Assert.Same(label, t.Text);
        UiKit.AssertRect(new UiRect(40, 0, 1040, 400), t.Rect);

        Assert.True(items[1].Clipped); // the viewport's own graphic is clipped to itself: no change
        Assert.True(items[2].Clipped);
        Assert.False(items[0].Clipped);
        // The clip is the whole viewport, y 500 to 800, and not its overlap with the row, which
        // spans 700 to 900.
        UiKit.AssertRect(new UiRect(0, 500, 1080, 300), items[2].Clip);

        pointer.Up();
        // The old items must be replaced, not appended to: otherwise index 5 would still hold the
        // pressed tint.
        World.Current.Interface.CollectDrawList(items);
        Assert.Equal(Color.white, items[5].Color);
    }

    [Fact]
    public void Pointer_handling_and_the_draw_list_allocate_nothing_frame_after_frame()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var view = UiKit.Box("view", canvas.transform, 0, 100, 1080, 800);
        var scroll = view.gameObject.AddComponent<ScrollContent>();
        var content = UiKit.Rect("content", view.transform, UiAnchor.TopLeft, Vector2.Zero, new Vector2(1080, 4000));
        scroll.content = content;
        int clicks = 0;
        for (int i = 0; i < 20; i++)
        {
            var rowButton = UiKit.Button("row" + i, content.transform, 0, 200 * i, 1080, 190, () => clicks++);
            var caption = new GameObject("caption", rowButton.transform).AddComponent<Text>();
            caption.rectTransform.Stretch(left: 20);
            caption.text = "Song " + i;
        }
        var slider = UiKit.Box("slider", canvas.transform, 100, 1500, 800, 60).gameObject.AddComponent<Slider>();
        var toggle = UiKit.Box("toggle", canvas.transform, 100, 1700, 80, 80).gameObject.AddComponent<Toggle>();
        int toggles = 0;
        toggle.onValueChanged.AddListener(_ => toggles++);
        host.RunFrames(2);

        var input = World.Current.Input;
        var ui = World.Current.Interface;
        var items = new List<UiDrawItem>(256);

        // One frame by hand, in the order the steps depend on: input is filled and closed first,
        // the interface then reads it, the list scrolls, and the draw list sees the result.
        void Frame(Vector2 at, bool held, float wheel)
        {
            input.BeginFrame();
            input.PointerPosition = at;
            input.SetButton(0, held);
            input.WheelDelta = wheel;
            input.EndFill();
            ui.ProcessPointer();
            scroll.Update();
            ui.CollectDrawList(items);
        }

        // Sixteen frames that take each kind of control through press and release, so the next
        // round starts with the button up. The parity of k turns the wheel one way, then the
        // other.
        void Round(int k)
        {
            // A click on a row, a drag of the list, a wheel turn, a slider drag and a toggle click.
            Frame(new Vector2(540, 300), true, 0f);
            Frame(new Vector2(540, 300), false, 0f);
            Frame(new Vector2(540, 600), true, 0f);
            for (int i = 1; i <= 6; i++) Frame(new Vector2(540, 600 - 30 * i), true, 0f);
            Frame(new Vector2(540, 420), false, 0f);
            Frame(new Vector2(540, 500), false, (k & 1) == 0 ? -1f : 1f);
            Frame(new Vector2(200, 1530), true, 0f);
            Frame(new Vector2(600, 1530), true, 0f);
            Frame(new Vector2(600, 1530), false, 0f);
            Frame(new Vector2(140, 1740), true, 0f);
            Frame(new Vector2(140, 1740), false, 0f);
        }

        for (int k = 0; k < 4; k++) Round(k); // warm up: lists grow, listener snapshots are made
        long before = ThreadAllocations.Begin();
        for (int k = 0; k < 30; k++) Round(k);
        // The thread's counter only grows, whatever the collector does. It is read before the
        // asserts, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(clicks > 0);
        // The slider runs from x 100 to 900, so the drag to 600 ends at 500 / 800 = 0.625.
        Assert.True(slider.value > 0.5f);
        // One toggle click a round: 4 to warm up and 30 measured.
        Assert.Equal(34, toggles);
        Assert.True(items.Count > 2 * 4 + 3); // a window's worth of rows and captions, the slider, the toggle
    }
}
