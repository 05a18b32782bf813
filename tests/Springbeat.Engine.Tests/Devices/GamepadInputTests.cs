/*
 * Drives the input state from a scripted device and checks it frame by frame. Events are queued on
 * the script under a frame number, and RunFrames then brings the state up to that frame.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Devices;

public class GamepadInputTests
{
    [Fact]
    public void Pad_buttons_are_held_pressed_and_released_by_frame_and_a_pad_that_goes_leaves_nothing_held()
    {
        var script = new ScriptedInput();
        var host = new HeadlessHost(script);
        var state = host.World.Input;
        Assert.False(state.GamepadConnected);

        // South is down from frame 2 and up at frame 4: pressed shows in frame 2 alone, held in
        // frames 2 and 3, released in frame 4 alone.
        script.StickAt(1, new Vector2(0.6f, -0.2f)).PadDownAt(2, GamepadButton.South).PadUpAt(4, GamepadButton.South);
        var seen = new List<(bool Held, bool Pressed, bool Released)>();
        for (int f = 1; f <= 4; f++)
        {
            host.RunFrames(1);
            seen.Add((state.PadHeld(GamepadButton.South), state.PadPressed(GamepadButton.South), state.PadReleased(GamepadButton.South)));
        }
        Assert.Equal(new[] { (false, false, false), (true, true, false), (true, false, false), (false, false, true) }, seen);
        Assert.True(state.GamepadConnected);
        Assert.Equal(new Vector2(0.6f, -0.2f), Springbeat.Engine.Input.padLeftStick);

        // The button goes down and the pad goes away before the same frame, and the lost
        // connection must win.
        script.SetPadButton(GamepadButton.Start, true);
        script.PadConnected = false;
        host.RunFrames(1);
        Assert.False(state.PadHeld(GamepadButton.Start));
        Assert.Equal(Vector2.Zero, Springbeat.Engine.Input.padLeftStick);
    }

    [Fact]
    public void The_first_key_down_is_the_one_a_rebinding_takes()
    {
        var script = new ScriptedInput();
        var host = new HeadlessHost(script);
        script.KeyDownAt(1, Key.J).KeyDownAt(2, Key.Q);
        host.RunFrames(1);
        Assert.Equal(Key.J, Springbeat.Engine.Input.FirstKeyDown());
        host.RunFrames(1);
        Assert.Equal(Key.Q, Springbeat.Engine.Input.FirstKeyDown()); // J is held, no longer new
        // No key is released in the script, so None means that no key is newly down, not that none
        // is held.
        host.RunFrames(1);
        Assert.Equal(Key.None, Springbeat.Engine.Input.FirstKeyDown());
    }
}
