using System.Numerics;
using System.Text;
using Raylib_cs;
using Springbeat.Desktop.Rendering;
using Springbeat.Engine;

namespace Springbeat.Desktop.Input;

/// <summary>
/// Reads raylib's mouse, first touch and keyboard once per frame into the engine's input state.
/// Pointer positions go from window pixels through the letterbox into canvas units; the first
/// touch counts as mouse button 0. Typed characters (and Ctrl+V's clipboard text) and files
/// dropped onto the window are handed on as they come.
/// </summary>
public sealed unsafe class RaylibInputSource : IInputSource
{
    private readonly System.Text.StringBuilder _typed = new();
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
        FillText(state);
        if (Raylib.IsFileDropped()) state.DroppedFiles = DroppedPaths();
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
}
