using System.Numerics;

namespace Springbeat.Engine;

/// <summary>This frame's input, as game code reads it. Mouse button 0 is also the first touch.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;

    public static Vector2 mousePosition => S.PointerPosition;
    public static float mouseWheel => S.WheelDelta;

    public static bool GetMouseButton(int button) => S.ButtonHeld(button);
    public static bool GetMouseButtonDown(int button) => S.ButtonPressed(button);
    public static bool GetMouseButtonUp(int button) => S.ButtonReleased(button);

    public static bool GetKey(Key key) => S.KeyHeld(key);
    public static bool GetKeyDown(Key key) => S.KeyPressed(key);
    public static bool GetKeyUp(Key key) => S.KeyReleased(key);

    /// <summary>Text typed or pasted this frame ("" when none).</summary>
    public static string typedText => S.TypedText;

    /// <summary>Paths dropped onto the window this frame (none in most frames).</summary>
    public static IReadOnlyList<string> droppedFiles => S.DroppedFiles;
    /// <summary>The first key that went down this frame, or <see cref="Key.None"/>.</summary>
    public static Key FirstKeyDown() => S.FirstKeyPressed();

    public static bool GetPadButton(GamepadButton button) => S.PadHeld(button);
    public static bool GetPadButtonDown(GamepadButton button) => S.PadPressed(button);
    public static bool GetPadButtonUp(GamepadButton button) => S.PadReleased(button);

    /// <summary>The first gamepad's left stick (x right, y down, −1 to 1); zero without a gamepad.</summary>
    public static Vector2 padLeftStick => S.GamepadConnected ? S.LeftStick : Vector2.Zero;

    /// <summary>Only one touch is tracked on this platform; kept for the game's settings.</summary>
    public static bool multiTouchEnabled
    {
        get => S.MultiTouchEnabled;
        set => S.MultiTouchEnabled = value;
    }
}
