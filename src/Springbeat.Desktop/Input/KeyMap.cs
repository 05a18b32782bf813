/*
 * Builds a lookup table once, when the class is first used, and answers each key query by indexing
 * it with the engine key's number.
 */
using Raylib_cs;
using Springbeat.Engine;

namespace Springbeat.Desktop.Input;

/// <summary>The raylib key behind each of the game's <see cref="Key"/>s.</summary>
public static class KeyMap
{
    private static readonly KeyboardKey[] Map = Build();

    /// <summary>
    /// The cast to uint turns a negative key into a huge number, so one comparison rejects both
    /// ends of the range.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)Map.Length ? Map[(int)key] : KeyboardKey.Null;

    private static KeyboardKey[] Build()
    {
        // Entries not assigned below stay zero, KeyboardKey.Null, which the input source reads as
        // not held.
        var map = new KeyboardKey[(int)Key.Count];
        // These runs need consecutive values in both enums: i = 2 pairs Key.A + 2 with
        // KeyboardKey.C.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }
}
