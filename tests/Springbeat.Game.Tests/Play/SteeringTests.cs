/*
 * Steers real runs through scripted keys, pad buttons, stick and pointer, and measures how far the
 * ball moves sideways. Started brings a run into its first flight, and the tests then hold inputs
 * for exact numbers of frames, so distances follow from 60 frames a second. Further tests cover
 * the autoplay driver at both ends of the sensitivity range, memory use per frame, and starting
 * and pausing from the pad.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Play;
using Springbeat.Game.Settings;

namespace Springbeat.Game.Tests.Play;

public class SteeringTests
{
    private const float Edge = 4f; // the ball's sideways range, either way

    /// <summary>A run started with Space, far from its first platform, at the given steering sensitivity.</summary>
    private static PlayHarness Started(int sensitivity)
    {
        // The far first platform keeps the ball in the air through the longest hold, 30 frames, so
        // no landing or fall disturbs the measurement.
        var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0f }, gapSeconds: 1f, firstZ: 40f),
            prepare: s => s.SetInt(PlayerSettings.KeySteeringSensitivity, sensitivity));
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingStartPanel, 60 * 5));
        // Scheduled for the coming frame, and only once the start panel is up, since the panel is
        // what the tap answers.
        h.Input.TapKeyAt(h.Host.World.Time.frameCount + 1, Key.Space);
        Assert.True(h.Host.RunUntil(() => h.Game.IsRunning, 10), "Space did not start the run");
        h.Host.RunFrames(3);
        return h;
    }

    private static float BallX(PlayHarness h) => h.Player.playerMove.localPosition.X;

    // What is held, for how many frames, at which sensitivity, and how far towards the edge that takes
    // the ball: 18 frames (0.3 s) of a whole press reach the edge at the usual sensitivity.
    public static TheoryData<string, Action<ScriptedInput, bool>, int, int, float> Holds => new()
    {
        { "right arrow, 0.1 s", (s, on) => s.SetKey(Key.Right, on), 6, 100, 6 / 18f },
        { "D, 0.2 s", (s, on) => s.SetKey(Key.D, on), 12, 100, 12 / 18f },
        { "left arrow past the edge", (s, on) => s.SetKey(Key.Left, on), 30, 100, -1f },
        { "A at 150 %", (s, on) => s.SetKey(Key.A, on), 6, 150, -6 / 12f },
        { "d-pad right, 0.15 s", (s, on) => s.SetPadButton(GamepadButton.DPadRight, on), 9, 100, 9 / 18f },
        { "stick full left", (s, on) => { s.PadConnected = true; s.Stick = on ? new Vector2(-1f, 0f) : Vector2.Zero; }, 9, 100, -9 / 18f },
        { "stick leaning 0.6", (s, on) => { s.PadConnected = true; s.Stick = on ? new Vector2(0.6f, 0.3f) : Vector2.Zero; }, 12, 100, 0.5f * 12 / 18f },
        { "stick in its dead zone", (s, on) => { s.PadConnected = true; s.Stick = on ? new Vector2(0.15f, 0f) : Vector2.Zero; }, 12, 100, 0f },
        { "right arrow at 50 %", (s, on) => s.SetKey(Key.Right, on), 12, 50, 12 / 36f },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Keys_pad_and_stick_reach_the_same_places_as_a_drag(string what, Action<ScriptedInput, bool> hold, int frames, int sensitivity, float towardsEdge)
    {
        // Twelve frames of a whole press at 100 % give 12 / 18 × 4 ≈ 2.67 units. Sensitivity
        // scales the 18 frames: 12 at 150 %, 36 at 50 %. A stick leaning 0.6 counts as half a
        // press.
        float expected = towardsEdge * Edge;
        float byKeys, byDrag;
        using (var h = Started(sensitivity))
        {
            float x0 = BallX(h);
            hold(h.Input, true);
            h.Host.RunFrames(frames);
            hold(h.Input, false);
            // Two more frames after the release: a ball that drifted on would miss the expected
            // distance.
            h.Host.RunFrames(2);
            byKeys = BallX(h) - x0;
            Assert.True(h.Game.IsRunning && h.Player.isAlive);
        }
        using (var h = Started(sensitivity))
        {
            // The drag that is meant to take the ball as far: the view's width moves it DragScale units.
            float x0 = BallX(h);
            // Turns units back into pixels. If DragScale were 8, moving 2 units would take a
            // quarter of the view's width.
            float across = expected / h.Player.DragScale * Screen.width;
            var from = new Vector2(540f, 1300f);
            // Press and move fall on separate frames because the press sets the point that the
            // drag is measured from; a single jump to the far point would give no distance.
            h.Input.PressAt(h.Host.World.Time.frameCount + 1, from);
            h.Input.MoveAt(h.Host.World.Time.frameCount + 2, from + new Vector2(across, 0f));
            h.Host.RunFrames(4);
            byDrag = BallX(h) - x0;
        }
        Assert.True(MathF.Abs(byKeys - expected) < 0.01f, $"{what}: the keys moved the ball {byKeys}, expected {expected}");
        Assert.True(MathF.Abs(byDrag - expected) < 0.01f, $"{what}: the drag moved the ball {byDrag}, expected {expected}");
    }

    [Theory]
    [InlineData(PlayerSettings.MinSensitivity)]
    [InlineData(PlayerSettings.MaxSensitivity)]
    public void The_autoplay_driver_wins_at_any_sensitivity(int sensitivity)
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 1.2f, -1.5f, 2f, -0.8f, 0f }),
            prepare: s => s.SetInt(PlayerSettings.KeySteeringSensitivity, sensitivity));
        var perfects = 0;
        h.Player.LandingJudged += perfect => perfects += perfect ? 1 : 0;
        new AutoplayDriver(h.Input);
        Assert.True(h.RunToResult());
        Assert.Equal(1f, h.Ui.fillPercent);
        // Reaching the end is not enough: each of the six landings must be perfect, so sensitivity
        // may not spoil the driver's aim.
        Assert.Equal(6, perfects);
    }

    [Fact]
    public void A_drag_goes_on_from_where_the_keys_left_the_ball()
    {
        using var h = Started(100);
        var from = new Vector2(540f, 1300f);
        // The pointer goes down and is not released, so the keys below act while a drag is in
        // progress.
        h.Input.PressAt(h.Host.World.Time.frameCount + 1, from);
        h.Host.RunFrames(2);
        h.Input.SetKey(Key.Right, true);
        h.Host.RunFrames(9); // half way to the edge
        h.Input.SetKey(Key.Right, false);
        h.Host.RunFrames(1);
        // 9 / 18 of the 4 units to the edge.
        Assert.Equal(2f, BallX(h), 2);
        // The held drag moves on from there, not back to where it began.
        h.Input.Pointer = from + new Vector2(-0.5f / h.Player.DragScale * Screen.width, 0f);
        h.Host.RunFrames(2);
        // 2 − 0.5. A drag still measured from where it was pressed would have put the ball at
        // −0.5.
        Assert.Equal(1.5f, BallX(h), 2);
    }

    [Fact]
    public void Frames_of_a_run_steered_by_keys_pad_and_stick_with_the_frame_rate_shown_allocate_nothing()
    {
        var map = PlayHarness.Map(new[] { 0f, 0f, 0f });
        // Ninety more units make a last flight of about 9 s at 10 units a second, or 540 frames.
        // The 30 + 80 + 240 frames below fit inside it, so no landing falls into the count.
        map.ListPlatform.Add(new Springbeat.Game.Data.PlatformSaveData { ID = 3, Position = map.ListPlatform[^1].Position + new Vector3(0f, 0f, 90f), ChildPosition = { Vector3.Zero } });
        using var h = new PlayHarness(map, prepare: s => s.SetInt(PlayerSettings.KeyShowFrameRate, 1));
        new AutoplayDriver(h.Input);
        Assert.True(h.Host.RunUntil(() => h.Player.indexNextPlatform == map.ListPlatform.Count, 60 * 30));
        // Without the driver, Steer alone decides the input, and the driver's own work stays out
        // of the count.
        h.Input.Driver = null;
        h.Host.RunFrames(30); // into the long flight, every path warm
        void Steer(int frame)
        {
            // Changes input every 20 frames and starts over after 80; frame 45, for example, gives
            // phase 2, the d-pad. Setting all four each time releases the one before.
            int phase = frame / 20 % 4;
            h.Input.SetKey(Key.Left, phase == 0);
            h.Input.SetKey(Key.D, phase == 1);
            h.Input.SetPadButton(GamepadButton.DPadLeft, phase == 2);
            h.Input.Stick = phase == 3 ? new Vector2(0.7f, 0f) : Vector2.Zero;
        }
        // One full cycle uncounted, so that first-use costs of each input path are paid before
        // measuring; the 240 counted frames are three cycles.
        for (int f = 0; f < 80; f++)
        {
            Steer(f);
            h.Host.RunFrames(1);
        }
        long before = ThreadAllocations.Begin();
        for (int f = 0; f < 240; f++)
        {
            Steer(f);
            h.Host.RunFrames(1);
        }
        // Read before the assertions, which may allocate themselves. The counter covers this
        // thread, the one that runs the frames.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against a hollow pass: a run that had ended would no longer be doing the work
        // being measured.
        Assert.True(h.Game.IsRunning);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_pad_s_south_button_starts_and_its_start_button_pauses_and_goes_on()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f, 0f, 0f, 0f }, gapSeconds: 1f, firstZ: 40f));
        Assert.True(h.Host.RunUntil(() => h.Ui.ShowingStartPanel, 60 * 5));
        h.Input.TapPadAt(h.Host.World.Time.frameCount + 1, GamepadButton.South);
        Assert.True(h.Host.RunUntil(() => h.Game.IsRunning, 10), "the south button did not start the run");
        var pause = h.Host.World.FindObjectOfType<PauseController>()!;
        // Gives a leftover of the starting press time to show up as a pause.
        h.Host.RunFrames(2);
        Assert.False(pause.IsPaused, "the start was taken for a pause");

        h.Input.TapPadAt(h.Host.World.Time.frameCount + 1, GamepadButton.Start);
        h.Host.RunFrames(2);
        Assert.True(pause.IsPaused);
        Assert.False(AudioManager.Instance.MusicSource!.isPlaying);
        h.Input.TapPadAt(h.Host.World.Time.frameCount + 1, GamepadButton.Start);
        h.Host.RunFrames(2);
        // The second press begins a countdown instead of resuming at once, so the end of the pause
        // is awaited, for up to 240 frames.
        Assert.True(pause.IsCountingDown);
        Assert.True(h.Host.RunUntil(() => !pause.IsPaused, 60 * 4));
    }
}
