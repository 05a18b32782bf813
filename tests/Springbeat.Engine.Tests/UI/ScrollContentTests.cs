/*
 * Drives a scrolling list with a scripted pointer on a headless host and checks where its content
 * ends up after wheel turns, drags, flings and size changes. Each test builds its own host and
 * List10, acts through Pointer, whose calls chain, and reads the position back through Y. Y is 0
 * at the top and falls as the list scrolls on, while verticalNormalizedPosition rises from 0 at
 * the top to 1 at the end. Glides and springs need frames to run before their result can be read.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.UI;

public class ScrollContentTests
{
    /// <summary>A list window from y 100 to 900 over ten rows of 200: the content may move from 0 up to -1200.</summary>
    private sealed class List10
    {
        public readonly ScrollContent Scroll;
        public readonly RectTransform Content;
        public readonly List<int> Clicked = new();
        public readonly Pointer Pointer;

        public List10(HeadlessHost host, ScrollMovement movement)
        {
            var canvas = UiKit.Canvas();
            var view = UiKit.Box("list", canvas.transform, 0, 100, 1080, 800);
            view.color = Color.clear; // catches drags between rows
            Scroll = view.gameObject.AddComponent<ScrollContent>();
            Scroll.movementType = movement;
            Content = UiKit.Rect("content", view.transform, UiAnchor.TopLeft, Vector2.Zero, new Vector2(1080, 2000));
            Scroll.content = Content;
            for (int i = 0; i < 10; i++)
            {
                // Each lambda needs its own copy: the loop variable is shared, so without it a
                // click on any row would log 10.
                int id = i;
                // Rows are 180 high in slots of 200, so row i starts at screen y 110 + 200 * i
                // while the list is at the top; row 2 spans 510 to 690.
                UiKit.Button("row" + i, Content.transform, 0, 200 * i + 10, 1080, 180, () => Clicked.Add(id));
            }
            Pointer = new Pointer(host);
            host.RunFrames(1);
        }

        public float Y => Content.anchoredPosition.Y;
    }

    [Theory]
    [InlineData(ScrollMovement.Elastic)]
    [InlineData(ScrollMovement.Clamped)]
    public void The_wheel_moves_by_steps_and_stops_at_both_ends(ScrollMovement movement)
    {
        var host = new HeadlessHost();
        var list = new List10(host, movement);
        var at = new Vector2(540, 500);

        list.Pointer.Wheel(at, -1f);
        Assert.Equal(-120f, list.Y, 3);
        // Twenty steps of 120 would reach -2520, so this stops at the far end, for the elastic
        // list too: the wheel does not overshoot.
        list.Pointer.Wheel(at, -20f);
        Assert.Equal(-1200f, list.Y, 3);
        Assert.Equal(1f, list.Scroll.verticalNormalizedPosition, 4);
        list.Pointer.Frames(30);
        Assert.Equal(-1200f, list.Y, 3);
        // Three steps back from -1200 give -840, which shows that the surplus of the earlier turn
        // was not stored up.
        list.Pointer.Wheel(at, 3f);
        Assert.Equal(-840f, list.Y, 3);
        list.Pointer.Wheel(at, 30f);
        Assert.Equal(0f, list.Y, 3);
        Assert.Equal(0f, list.Scroll.verticalNormalizedPosition, 4);

        // The wheel over something outside the list does nothing to it.
        list.Pointer.Wheel(new Vector2(540, 1500), -1f);
        Assert.Equal(0f, list.Y, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_row_scrolls_and_does_not_click_it_but_a_small_wobble_clicks()
    {
        var host = new HeadlessHost();
        var list = new List10(host, ScrollMovement.Elastic);
        // With inertia on, the list would glide on after the release and the second check for -200
        // would fail.
        list.Scroll.inertia = false;

        // Pressed on row 2 (screen y 510..690); the row stays under the pointer as the list moves.
        list.Pointer.Down(new Vector2(540, 600)).DragTo(new Vector2(540, 400), 10);
        Assert.Equal(-200f, list.Y, 3); // the content follows the pointer from the press on
        Assert.Equal("row2", World.Current.Interface.Raycast(new Vector2(540, 400))!.name);
        list.Pointer.Up().Frames(10);
        Assert.Empty(list.Clicked);
        Assert.Equal(-200f, list.Y, 3);

        // Row 3 now spans y 510..690 on screen.
        list.Pointer.Down(new Vector2(540, 600)).Move(new Vector2(545, 590)).Up();
        Assert.Equal(new[] { 3 }, list.Clicked);
        Assert.Equal(-200f, list.Y, 3);

        // Rows scrolled out of the window cannot be pressed: row 0 would be at y -90..90.
        list.Pointer.Click(new Vector2(540, 50));
        Assert.Equal(new[] { 3 }, list.Clicked);
    }

    [Fact]
    public void An_elastic_pull_past_the_end_gives_way_less_than_the_pointer_and_springs_back()
    {
        var host = new HeadlessHost();
        var list = new List10(host, ScrollMovement.Elastic);

        list.Pointer.Down(new Vector2(540, 300)).DragTo(new Vector2(540, 700), 8);
        // The pointer travels 400, so a list that followed it fully would stand at 400; the upper
        // bound excludes that and the lower one asks for a visible pull.
        Assert.InRange(list.Y, 50f, 399f);
        list.Pointer.Up().Frames(1);
        // One frame after the release the list is still past its end: it eases back and does not
        // snap.
        Assert.True(list.Y > 0f);
        list.Pointer.Frames(60);
        Assert.Equal(0f, list.Y, 3);

        // And at the far end.
        list.Scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(-1200f, list.Y, 3);
        list.Pointer.Down(new Vector2(540, 700)).DragTo(new Vector2(540, 200), 8);
        // Following the 500 units fully from -1200 would give -1700, just outside this range.
        Assert.InRange(list.Y, -1699f, -1250f);
        list.Pointer.Up().Frames(60);
        Assert.Equal(-1200f, list.Y, 3);
    }

    [Fact]
    public void A_clamped_list_never_passes_its_ends_while_dragged()
    {
        var host = new HeadlessHost();
        var list = new List10(host, ScrollMovement.Clamped);
        // Each extreme starts at the opposite limit, so the first positions sampled replace it.
        float lowest = 0f, highest = -1200f;
        void Step(float y)
        {
            list.Pointer.Move(new Vector2(540, y));
            highest = MathF.Max(highest, list.Y);
            lowest = MathF.Min(lowest, list.Y);
        }
        list.Pointer.Down(new Vector2(540, 300));
        for (int i = 1; i <= 8; i++) Step(300 + 50 * i);     // pull the top down
        // Runs from y 590 to -1500, 1800 above the press, which is more than the 1200 the content
        // can move.
        for (int i = 1; i <= 20; i++) Step(700 - 110 * i);   // then far up past the end
        for (int i = 0; i < 10; i++) Step(-1500);
        list.Pointer.Up().Frames(60);
        Assert.Equal(0f, highest, 3);
        Assert.Equal(-1200f, lowest, 3);
        Assert.Equal(-1200f, list.Y, 3);
    }

    [Fact]
    public void A_fling_glides_on_after_release_then_stops_within_the_limits()
    {
        var host = new HeadlessHost();
        var list = new List10(host, ScrollMovement.Elastic);
        list.Pointer.Down(new Vector2(540, 800)).DragTo(new Vector2(540, 600), 5).Up();
        float atRelease = list.Y;
        list.Pointer.Frames(10);
        // The drag itself covers 200; at least 100 more must come from the glide within ten
        // frames.
        Assert.True(list.Y < atRelease - 100f, $"glided from {atRelease} only to {list.Y}");
        list.Pointer.Frames(300);
        Assert.Equal(Vector2.Zero, list.Scroll.velocity);
        Assert.InRange(list.Y, -1200f, 0f);

        // A press stops a glide at once.
        list.Scroll.verticalNormalizedPosition = 0f;
        list.Pointer.Down(new Vector2(540, 800)).DragTo(new Vector2(540, 600), 5).Up().Frames(2);
        list.Pointer.Down(new Vector2(540, 500));
        // Read after the press: neither the ten held frames nor the release may move the list from
        // here.
        float held = list.Y;
        list.Pointer.Frames(10).Up();
        Assert.Equal(held, list.Y, 3);
    }

    [Theory]
    [InlineData(ScrollMovement.Clamped, 1)]
    [InlineData(ScrollMovement.Elastic, 60)]
    public void When_the_content_shrinks_it_comes_back_within_the_new_limits(ScrollMovement movement, int frames)
    {
        var host = new HeadlessHost();
        var list = new List10(host, movement);
        // Starting at the far end puts the content outside its limits once it shrinks.
        list.Scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(-1200f, list.Y, 3);

        list.Content.SetSizeWithCurrentAnchors(RectAxis.Vertical, 1000); // limits now 0..-200
        list.Pointer.Frames(frames);
        Assert.Equal(-200f, list.Y, 3);
        Assert.Equal(1f, list.Scroll.verticalNormalizedPosition, 4);

        list.Content.SetSizeWithCurrentAnchors(RectAxis.Vertical, 600); // fits: back to the top
        list.Pointer.Frames(frames);
        Assert.Equal(0f, list.Y, 3);
        // With 600 in a window of 800 there is no range to divide by, and the position must still
        // read exactly 0.
        Assert.Equal(0f, list.Scroll.verticalNormalizedPosition);

        list.Content.SetSizeWithCurrentAnchors(RectAxis.Vertical, 3000); // grows: stays where it is
        list.Pointer.Frames(frames);
        Assert.Equal(0f, list.Y, 3);
        // The range is now 3000 - 800 = 2200, and a quarter of it is 550.
        list.Scroll.normalizedPosition = new Vector2(0f, 0.25f);
        Assert.Equal(-550f, list.Y, 3);
        Assert.Equal(0.25f, list.Scroll.verticalNormalizedPosition, 4);
    }
}
