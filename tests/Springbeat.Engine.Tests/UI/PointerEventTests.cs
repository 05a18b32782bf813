/*
 * Checks what the pointer does to widgets and to game code: the order of down, up and click,
 * bubbling to parents, capture of presses, tints, and changes made during a press or a click. Most
 * tests use Pointer, which runs one host frame per step; the theory queues input on ScriptedInput
 * instead, to fit several changes into one frame. EventLog records what a widget receives, and
 * GameReader counts what ordinary code reads from Input. A press belongs to the widget under it,
 * or to the game, until it is released.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>Records the pointer events it gets, like the game's press-feedback component.</summary>
    private sealed class EventLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEventData e) => Seen.Add("down");
        public void OnPointerUp(PointerEventData e) => Seen.Add("up");
        public void OnPointerClick(PointerEventData e) => Seen.Add("click");
    }

    /// <summary>Game code: what Input reports for button 0 each frame.</summary>
    private sealed class GameReader : Behaviour
    {
        public int Downs, Ups, HeldFrames;
        /// <summary>
        /// Runs once a frame, so a press and a release between two frames can add one to each
        /// counter, while HeldFrames measures the length of a hold.
        /// </summary>
        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Downs++;
            if (Input.GetMouseButtonUp(0)) Ups++;
            if (Input.GetMouseButton(0)) HeldFrames++;
        }
    }

    /// <summary>
    /// The button in these tests spans 100 to 300 by 100 to 200; OffButton lies well clear of it.
    /// </summary>
    private static readonly Vector2 OnButton = new(150, 150);
    private static readonly Vector2 OffButton = new(600, 600);

    [Fact]
    public void Click_comes_only_when_released_over_the_widget_that_got_the_press()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.Canvas();
        int clicks = 0;
        var button = UiKit.Button("button", canvas.transform, 100, 100, 200, 100, () => clicks++);
        var log = button.gameObject.AddComponent<EventLog>();
        var pointer = new Pointer(host);
        host.RunFrames(1);

        pointer.Click(OnButton);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "down", "up", "click" }, log.Seen);

        log.Seen.Clear();
        // The release is off the button, so the click is lost, but the pressed widget still gets
        // its up event.
        pointer.Down(OnButton).Move(OffButton).Up();
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "down", "up" }, log.Seen); // up goes to the pressed widget wherever the pointer is

        log.Seen.Clear();
        // Coming onto the button with the pointer already down starts nothing: the press has to
        // begin there.
        pointer.Down(OffButton).Move(OnButton).Up();
        Assert.Equal(1, clicks);
        Assert.Empty(log.Seen);

        // Leaving and coming back before the release still clicks: nothing here takes drags.
        pointer.Down(OnButton).Move(OffButton).Move(new Vector2(160, 140)).Up();
        Assert.Equal(2, clicks);

        // Something laid over the button between press and release takes the click away.
        pointer.Down(OnButton);
        // The cover is the last sibling, so at release it is the topmost graphic at a point where
        // the button still lies.
        UiKit.Box("cover", canvas.transform, 0, 0, 1080, 1920);
        pointer.Up();
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Each case runs twice, with the pointer on the button to compare the widget's events and then
    /// off it to compare the game's counts, since a press on the widget never reaches the game.
    /// </summary>
    [Theory]
    // what happens between two frames, held before: the widget's events in that frame, the game's presses and releases in it (off the widget)
    [InlineData("tap", false, "down,up,click", 1, 1)]   // down and up within one frame: still a click
    [InlineData("up, down", true, "up,click,down", 1, 1)] // let go and pressed again: the first press clicks, a new one begins
    [InlineData("down", false, "down", 1, 0)]
    [InlineData("up", true, "up,click", 0, 1)]
    public void Presses_and_releases_between_two_frames_all_count(string between, bool heldBefore, string widget, int gameDowns, int gameUps)
    {
        var host = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var button = UiKit.Button("button", canvas.transform, 100, 100, 200, 100, () => { });
        var log = button.gameObject.AddComponent<EventLog>();
        var game = new GameObject("game").AddComponent<GameReader>();
        var input = host.Script!;
        host.RunFrames(1);

        foreach (var at in new[] { OnButton, OffButton })
        {
            if (heldBefore) input.PressAt(World.Current.Time.frameCount + 1, at);
            host.RunFrames(1);
            // A press held from before has been recorded by now. Clearing here leaves just the
            // events of the frame under test.
            log.Seen.Clear();
            game.Downs = game.Ups = 0;
            // Every step is queued for the same coming frame, in the order written: "up, down"
            // releases the old press and starts a new one before the interface next looks.
            int f = World.Current.Time.frameCount + 1;
            foreach (var step in between.Split(", "))
            {
                if (step == "tap") input.TapAt(f, at);
                else if (step == "down") input.PressAt(f, at);
                else input.ReleaseAt(f);
            }
            host.RunFrames(1);
            if (at == OnButton) Assert.Equal(widget, string.Join(",", log.Seen));
            else
            {
                Assert.Equal(gameDowns, game.Downs);
                Assert.Equal(gameUps, game.Ups);
            }
            // Lets go of whatever the case left held, so the second position starts with the
            // button up.
            input.ReleaseAt(World.Current.Time.frameCount + 1);
            host.RunFrames(2);
        }
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_up_the_parent_chain()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var panel = UiKit.Box("panel", canvas.transform, 0, 0, 500, 500);
        var outer = panel.gameObject.AddComponent<EventLog>();
        var row = UiKit.Box("row", panel.transform, 0, 100, 500, 100);
        var icon = UiKit.Box("icon", row.transform, 10, 110, 50, 50);
        var pointer = new Pointer(host);

        // Neither the icon nor the row has a handler yet, so the events climb to the panel's log.
        pointer.Click(new Vector2(20, 120)); // on the icon: no handler there nor on the row
        Assert.Equal(new[] { "down", "up", "click" }, outer.Seen);

        // A handler on the row is nearer than the panel's and takes all three events; they do not
        // go on to the outer log.
        var inner = row.gameObject.AddComponent<EventLog>();
        outer.Seen.Clear();
        pointer.Click(new Vector2(20, 120));
        Assert.Equal(new[] { "down", "up", "click" }, inner.Seen);
        Assert.Empty(outer.Seen);

        inner.enabled = false; // a disabled handler is skipped
        pointer.Click(new Vector2(20, 120));
        // The outer log was cleared above, so these three are the down, up and click of the last
        // press alone.
        Assert.Equal(3, outer.Seen.Count);
        _ = icon;
    }

    [Fact]
    public void A_press_on_a_widget_is_kept_from_the_game_and_a_press_elsewhere_is_not()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var button = UiKit.Button("button", canvas.transform, 100, 100, 200, 100);
        var reader = new GameObject("game").AddComponent<GameReader>();
        var pointer = new Pointer(host);
        host.RunFrames(1);

        // The press is captured where it starts, so even the frame held off the button and the
        // release out there stay hidden from the game.
        pointer.Down(OnButton).Frames(3).Move(OffButton).Up().Frames(1);
        Assert.Equal((0, 0, 0), (reader.Downs, reader.Ups, reader.HeldFrames));
        Assert.False(World.Current.Input.Button0CapturedByInterface);

        pointer.Down(OffButton).Frames(3).Move(OnButton).Up();
        // Five held frames: the press, three waiting and the move onto the button. The release
        // frame counts as an up and not as held.
        Assert.Equal((1, 1, 5), (reader.Downs, reader.Ups, reader.HeldFrames));

        // A control that is not interactable still catches its press, and does not click.
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;
        pointer.Click(OnButton);
        Assert.Equal(0, clicks);
        // Still the one press from before, so the disabled button's press did not leak through to
        // the game.
        Assert.Equal(1, reader.Downs);
    }

    [Fact]
    public void A_held_button_shows_its_pressed_tint_until_release()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var button = UiKit.Button("button", canvas.transform, 100, 100, 200, 100);
        var image = button.GetComponent<Image>()!;
        // A colour other than white shows that the tint multiplies the image's colour and does not
        // replace it.
        image.color = new Color(1f, 0.5f, 0f);
        var pointer = new Pointer(host);
        host.RunFrames(1);

        pointer.Down(OnButton);
        Assert.True(button.isPressed);
        Assert.Equal(image.color * button.pressedColor, image.drawColor);
        Assert.Equal(new Color(1f, 0.5f, 0f), image.color); // the game's colour is left alone
        pointer.Move(OffButton).Up();
        Assert.False(button.isPressed);
        Assert.Equal(image.color, image.drawColor);

        button.interactable = false;
        // Switching interactable off changes the drawn colour at once, with no frame in between.
        Assert.Equal(image.color * button.disabledColor, image.drawColor);
    }

    [Fact]
    public void A_widget_destroyed_while_pressed_gets_nothing_more_and_breaks_nothing()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.Canvas();
        int clicks = 0;
        var button = UiKit.Button("button", canvas.transform, 100, 100, 200, 100, () => clicks++);
        var log = button.gameObject.AddComponent<EventLog>();
        var pointer = new Pointer(host);

        pointer.Down(OnButton);
        // The widget goes while its press is still held, and a frame passes before the release.
        // The press must be dropped, since there is nobody left to send the up event to.
        GameObject.Destroy(button.gameObject);
        pointer.Frames(1).Up();
        Assert.Equal(new[] { "down" }, log.Seen);
        Assert.Equal(0, clicks);
        Assert.False(World.Current.Interface.IsPressActive);
    }
    [Fact]
    public void On_click_actions_run_in_order_and_changes_made_during_a_run_apply_from_the_next()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.Canvas();
        var button = UiKit.Button("button", canvas.transform, 100, 100, 200, 100);
        var ran = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action second = () => ran.Add("second");
        button.onClick.AddListener(() =>
        {
            ran.Add("first");
            button.onClick.RemoveListener(second);
            button.onClick.AddListener(() => ran.Add("added"));
        });
        button.onClick.AddListener(second);
        var pointer = new Pointer(host);

        pointer.Click(OnButton);
        // The first listener removed the second during this run, yet the second still ran and the
        // added one did not: a run works from the listeners present at its start.
        Assert.Equal(new[] { "first", "second" }, ran);
        ran.Clear();
        pointer.Click(OnButton);
        Assert.Equal(new[] { "first", "added" }, ran);
        button.onClick.RemoveAllListeners();
        pointer.Click(OnButton);
        // The list was not cleared this time, so two entries are those of the previous click and
        // the last click added none.
        Assert.Equal(2, ran.Count);
    }
}
