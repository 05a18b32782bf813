using System.Numerics;
using Raylib_cs;
using Springbeat.Desktop.Rendering;
using Springbeat.Engine;

namespace Springbeat.Desktop.Input;

/// <summary>
/// Reads raylib's mouse, first touch and keyboard once per frame into the engine's input state.
/// Pointer positions go from window pixels through the letterbox into canvas units; the first
/// touch counts as mouse button 0.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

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
        for (int i = 0; i < InputState.ButtonCount && i < Buttons.Length; i++)
        {
            bool held = Raylib.IsMouseButtonDown(Buttons[i]);
            if (i == 0) held |= touch;
            state.SetButton(i, held);
        }
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var rk = KeyMap.ToRaylib((Key)k);
            state.SetKey((Key)k, rk != KeyboardKey.Null && Raylib.IsKeyDown(rk));
        }
    }
}
