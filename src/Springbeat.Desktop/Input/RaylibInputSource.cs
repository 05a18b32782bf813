using System.Numerics;
using Raylib_cs;
using Springbeat.Desktop.Rendering;
using Springbeat.Engine;

namespace Springbeat.Desktop.Input;

/// <summary>
/// Reads raylib's mouse, first touch and keyboard once per frame into the engine's input state.
/// Pointer positions go from window pixels through the letterbox into canvas units; the first
/// touch counts as mouse button 0. Where the X server's own button events can be had, every press
/// and release of an input device comes from them, so a click inside one frame is a click; raylib's
/// state covers the rest (presses sent to the window by another program).
/// </summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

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
    }

    public void Dispose() => _edges?.Dispose();
}
