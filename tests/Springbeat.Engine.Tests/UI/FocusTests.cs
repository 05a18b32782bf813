/*
 * Checks keyboard-style focus: which controls it can reach, how it moves among them, and how it
 * shares the screen with panels, scrolling lists and the pointer. The tests build buttons, run a
 * frame and then call the world's Focus object directly. Move goes by direction with y down,
 * MoveNext goes in order, Submit presses the current control, and Refresh settles the focus again
 * after the screen has changed. The second test follows the focus through a list longer than its
 * window and back.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.UI;

public class FocusTests
{
    [Fact]
    public void The_focus_moves_by_direction_and_in_order_among_the_controls_a_press_could_reach_and_presses_the_focused_one()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var clicked = new List<string>();
        // Each button writes its name to the shared list, so the presses can be checked by target
        // and by order.
        Button Make(string name, float x, float y) => UiKit.Button(name, canvas.transform, x, y, 300, 150, () => clicked.Add(name));
        var a = Make("A", 100, 100);
        var b = Make("B", 600, 100);
        var c = Make("C", 100, 400);
        var d = Make("D", 600, 400);
        // Two ways to be left out: Off cannot be used at all, while Skipped could be pressed but
        // opts out of navigation.
        var off = Make("Off", 100, 700);
        off.interactable = false;
        var skipped = Make("Skipped", 600, 700);
        skipped.navigable = false;
        host.RunFrames(1);
        var focus = host.World.Interface.Focus;
        Assert.False(focus.Visible);
        Assert.Equal(new Selectable[] { a, b, c, d }, focus.Candidates);

        // A first move shows the focus on the first control; then each move goes to the nearest one that way.
        Assert.True(focus.Move(new Vector2(0, 1)));
        Assert.True(focus.Visible);
        var path = new List<Selectable?> { focus.Current };
        // Down, right, up, left: a loop round the 2 x 2 grid that tries each direction once and
        // ends where it began.
        foreach (var dir in new[] { new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, -1), new Vector2(-1, 0) })
        {
            focus.Move(dir);
            path.Add(focus.Current);
        }
        Assert.Equal(new Selectable?[] { a, c, d, b, a }, path);
        // A failed move returns false and leaves the focus in place; unlike MoveNext, it does not
        // wrap.
        Assert.False(focus.Move(new Vector2(-1, 0)), "nothing lies left of A");
        Assert.Same(a, focus.Current);

        Assert.Same(a, focus.Submit());
        focus.MoveNext(backwards: true);
        Assert.Same(d, focus.Current); // round the start
        focus.MoveNext();
        Assert.Same(a, focus.Current);
        Assert.Equal(new[] { "A" }, clicked);

        // A panel over the whole screen: only its controls, its preferred one first; closed, the focus comes back down.
        var panel = UiKit.Box("Panel", canvas.transform, 0, 0, Screen.width, Screen.height);
        var yes = UiKit.Button("Yes", panel.transform, 100, 900, 300, 150, () => clicked.Add("Yes"));
        var no = UiKit.Button("No", panel.transform, 600, 900, 300, 150, () => clicked.Add("No"));
        no.preferredFocus = true;
        host.RunFrames(1);
        Assert.Same(no, focus.Refresh());
        Assert.Equal(new Selectable[] { yes, no }, focus.Candidates);
        // A to D lie higher on the screen but are covered by the panel, so moving up finds nothing
        // and the focus stays on No.
        focus.Move(new Vector2(0, -1));
        Assert.Same(no, focus.Current);
        focus.Move(new Vector2(-1, 0));
        focus.Submit();
        Assert.Equal(new[] { "A", "Yes" }, clicked);
        panel.gameObject.SetActive(false);
        host.RunFrames(1);
        // The focus returns to A, which held it before the panel opened, and not to a control of
        // the closed panel.
        Assert.Same(a, focus.Refresh());

        // A press of the pointer hides the focus (it stays where it was).
        host.Script!.ClickAt(host.World.Time.frameCount + 1, new Vector2(750, 175));
        host.RunFrames(2);
        Assert.False(focus.Visible);
        Assert.Equal("B", clicked[^1]);
    }

    [Fact]
    public void A_list_scrolls_to_show_the_focused_row_and_the_keys_reach_the_rows_out_of_view()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var view = UiKit.Box("list", canvas.transform, 0, 300, 1080, 900);
        view.color = Color.clear;
        var scroll = view.gameObject.AddComponent<ScrollContent>();
        scroll.movementType = ScrollMovement.Clamped;
        // The top 50 units of the window count as covered, so a focused row has to stand below
        // them.
        scroll.viewInsetTop = 50;
        var content = UiKit.Rect("content", view.transform, UiAnchor.TopLeft, Vector2.Zero, new Vector2(1080, 3000));
        scroll.content = content;
        var rows = new List<Button>();
        for (int i = 0; i < 15; i++) rows.Add(UiKit.Button("row" + i, content.transform, 40, 200 * i, 1000, 180));
        host.RunFrames(1);
        var focus = host.World.Interface.Focus;
        var window = view.rectTransform.screenRect;

        focus.Move(new Vector2(0, 1));
        Assert.Same(rows[0], focus.Current);
        // Rows 0 to 3 fit the 900 tall window from the start. Row 4 ends at 4 * 200 + 180 = 980,
        // so from there on the list has to scroll for the row to show.
        for (int i = 1; i < rows.Count; i++)
        {
            Assert.True(focus.Move(new Vector2(0, 1)), $"no move from row {i - 1}");
            host.RunFrames(1);
            Assert.Same(rows[i], focus.Current);
            var r = rows[i].rectTransform.screenRect;
            Assert.True(r.y >= window.y + 50 - 0.5f && r.yMax <= window.yMax + 0.5f, $"row {i} at {r} is not in view {window}");
        }
        Assert.False(focus.Move(new Vector2(0, 1)), "the last row has nothing below it");
        // Row 14 ends at 14 * 200 + 180 = 2980, giving an offset of -2080. The list could go on to
        // -2100, so it moves just far enough to show the row.
        Assert.Equal(-(2980f - 900f), content.anchoredPosition.Y, 1); // the last row's bottom at the list's

        // Back up: each row comes in below the inset at the top, the first as far as the list's start allows.
        for (int i = 13; i >= 0; i--)
        {
            focus.Move(new Vector2(0, -1));
            host.RunFrames(1);
            float top = rows[i].rectTransform.screenRect.y - window.y;
            // Row 0 would need the content at +50 to clear the inset, but clamped movement stops
            // at 0; the second condition allows for that.
            Assert.True(top >= 50f - 0.5f || content.anchoredPosition.Y == 0f, $"row {i} stands {top} below the top");
        }
        Assert.Same(rows[0], focus.Current);
        Assert.Equal(0f, content.anchoredPosition.Y);
    }
}
