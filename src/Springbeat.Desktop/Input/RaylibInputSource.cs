using System.Numerics;
using System.Text;
using Raylib_cs;
using Springbeat.Desktop.Rendering;
using Springbeat.Engine;

namespace Springbeat.Desktop.Input;

/// <summary>
/// Reads raylib's mouse, first touch, keyboard and first gamepad once per frame into the engine's input state.
/// Pointer positions go from window pixels through the letterbox into canvas units; the first
/// touch counts as mouse button 0. Typed characters (and Ctrl+V's clipboard text) and files
/// dropped onto the window are handed on as they come. Where the X server's own button events can be had, every press
/// and release of an input device comes from them, so a click inside one frame is a click; raylib's
/// state covers the rest (presses sent to the window by another program).
/// </summary>
public sealed unsafe class RaylibInputSource : IInputSource, IDisposable
{
    private readonly System.Text.StringBuilder _typed = new();
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    // The raylib button behind each of the engine's gamepad buttons (by where it sits on the pad).
    private static readonly Raylib_cs.GamepadButton[] PadButtons = BuildPadButtons();

    /// <summary>The raylib button read for one of the engine's gamepad buttons.</summary>
    internal static Raylib_cs.GamepadButton RaylibButton(Engine.GamepadButton button) => PadButtons[(int)button];

    private static Raylib_cs.GamepadButton[] BuildPadButtons()
    {
        var map = new Raylib_cs.GamepadButton[InputState.PadButtonCount];
        map[(int)Engine.GamepadButton.DPadUp] = Raylib_cs.GamepadButton.LeftFaceUp;
        map[(int)Engine.GamepadButton.DPadDown] = Raylib_cs.GamepadButton.LeftFaceDown;
        map[(int)Engine.GamepadButton.DPadLeft] = Raylib_cs.GamepadButton.LeftFaceLeft;
        map[(int)Engine.GamepadButton.DPadRight] = Raylib_cs.GamepadButton.LeftFaceRight;
        map[(int)Engine.GamepadButton.South] = Raylib_cs.GamepadButton.RightFaceDown;
        map[(int)Engine.GamepadButton.East] = Raylib_cs.GamepadButton.RightFaceRight;
        map[(int)Engine.GamepadButton.West] = Raylib_cs.GamepadButton.RightFaceLeft;
        map[(int)Engine.GamepadButton.North] = Raylib_cs.GamepadButton.RightFaceUp;
        map[(int)Engine.GamepadButton.LeftShoulder] = Raylib_cs.GamepadButton.LeftTrigger1;
        map[(int)Engine.GamepadButton.RightShoulder] = Raylib_cs.GamepadButton.RightTrigger1;
        map[(int)Engine.GamepadButton.Select] = Raylib_cs.GamepadButton.MiddleLeft;
        map[(int)Engine.GamepadButton.Start] = Raylib_cs.GamepadButton.MiddleRight;
        return map;
    }

    private readonly X11ButtonEdges? _edges = X11ButtonEdges.TryOpen();
    private readonly bool[] _pressed = new bool[X11ButtonEdges.ButtonCount];
    private readonly bool[] _released = new bool[X11ButtonEdges.ButtonCount];
    private readonly bool[] _down = new bool[X11ButtonEdges.ButtonCount];
    private readonly int[] _recent = new int[X11ButtonEdges.ButtonCount];

    // Raylib sees a button's change at its next poll, up to a frame after the X server's event: for
    // that long after an event the events alone say whether the button is down.
    private const int EventFrames = 2;

    /// <summary>Whether the buttons come from the X server's events (a click inside a frame counts) rather than raylib's state.</summary>
    public bool ReadsButtonEvents => _edges != null;

    /// <summary>Where the canvas sits in the window; the host updates it when the window changes size.</summary>
    public Letterbox Letterbox { get; set; } = new(Hosting.DesktopOptions.DefaultWidth, Hosting.DesktopOptions.DefaultHeight);

    public void Fill(InputState state)
    {
        Vector2 pixel = Raylib.GetMousePosition();
        bool touch = Raylib.GetTouchPointCount() > 0;
        if (touch) pixel = Raylib.GetTouchPosition(0);
        state.PointerPosition = Letterbox.WindowToCanvas(pixel);
        state.PointerPresent = touch || Raylib.IsCursorOnScreen();
        state.WheelDelta = Raylib.GetMouseWheelMove();
        if (_edges != null)
        {
            var at = Raylib.GetWindowPosition();
            _edges.Read(new X11ButtonEdges.WindowArea((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), _pressed, _released, _down);
        }
        for (int i = 0; i < InputState.ButtonCount && i < Buttons.Length; i++)
        {
            bool held = Raylib.IsMouseButtonDown(Buttons[i]);
            if (_edges != null)
            {
                if (_pressed[i] || _released[i]) _recent[i] = EventFrames;
                if (_recent[i] > 0)
                {
                    _recent[i]--;
                    held = _down[i];
                }
                else held |= _down[i];
                state.SetButtonEdges(i, _pressed[i], _released[i]);
            }
            if (i == 0) held |= touch;
            state.SetButton(i, held);
        }
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var rk = KeyMap.ToRaylib((Key)k);
            state.SetKey((Key)k, rk != KeyboardKey.Null && Raylib.IsKeyDown(rk));
        }
        FillText(state);
        if (Raylib.IsFileDropped()) state.DroppedFiles = DroppedPaths();
        FillGamepad(state);
    }

    private void FillText(InputState state)
    {
        int c;
        while ((c = Raylib.GetCharPressed()) > 0)
        {
            // Control characters are keys (Enter, Backspace), read as such.
            if (c >= 0x20 && c != 0x7F && Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        }
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (control && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            sbyte* clip = Raylib.GetClipboardText();
            if (clip != null)
            {
                string text = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)clip) ?? "";
                foreach (char ch in text)
                    if (ch >= 0x20 || ch == '\t') _typed.Append(ch);
            }
        }
        if (_typed.Length == 0) return;
        state.TypedText = _typed.ToString();
        _typed.Clear();
    }

    private static string[] DroppedPaths()
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            for (int i = 0; i < paths.Length; i++) paths[i] = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) ?? "";
            return paths;
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    private static void FillGamepad(InputState state)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        state.GamepadConnected = connected;
        state.LeftStick = connected
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        for (int b = 1; b < PadButtons.Length; b++)
            state.SetPadButton((Engine.GamepadButton)b, connected && Raylib.IsGamepadButtonDown(0, PadButtons[b]));
    }

    public void Dispose() => _edges?.Dispose();
}
