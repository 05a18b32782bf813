using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// What the player does in this frame, filled once per frame by an <see cref="IInputSource"/>.
/// The source reports what is held; pressed and released follow from the change since last frame,
/// and from the presses and releases the source saw in between (<see cref="SetButtonEdges"/>), so a
/// click that went down and up within one frame is still a press and a release.
/// Pointer positions are canvas units (1080 × 1920, origin top left).
/// </summary>
public sealed class InputState
{
    public const int ButtonCount = 3;
    public const int PadButtonCount = (int)GamepadButton.Count;
    private const int KeyCount = (int)Key.Count;

    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _prevHeld = new bool[ButtonCount];
    private readonly bool[] _pressedEdge = new bool[ButtonCount];
    private readonly bool[] _releasedEdge = new bool[ButtonCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _prevKeys = new bool[KeyCount];
    private readonly bool[] _pad = new bool[PadButtonCount];
    private readonly bool[] _prevPad = new bool[PadButtonCount];
    private bool _uiHoldsButton0;

    public Vector2 PointerPosition { get; set; }
    public float WheelDelta { get; set; }
    /// <summary>Whether a pointer (mouse or touch) is present; false hides hover effects.</summary>
    public bool PointerPresent { get; set; } = true;

    /// <summary>Only one touch is tracked on this platform; kept for the game's settings.</summary>
    public bool MultiTouchEnabled { get; set; }

    /// <summary>Text typed (or pasted) this frame, in order; empty when none.</summary>
    public string TypedText { get; set; } = "";

    /// <summary>Files and folders dropped onto the window this frame (full paths); empty when none.</summary>
    public IReadOnlyList<string> DroppedFiles { get; set; } = Array.Empty<string>();
    /// <summary>Whether the first gamepad is connected.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The first gamepad's left stick: x to the right, y down, each −1 to 1.</summary>
    public Vector2 LeftStick { get; set; }

    internal void BeginFrame()
    {
        Array.Copy(_held, _prevHeld, ButtonCount);
        Array.Clear(_pressedEdge);
        Array.Clear(_releasedEdge);
        Array.Copy(_keys, _prevKeys, KeyCount);
        Array.Copy(_pad, _prevPad, PadButtonCount);
        WheelDelta = 0f;
        TypedText = "";
        DroppedFiles = Array.Empty<string>();
    }

    internal void EndFill()
    {
        // A capture lasts from a press on a widget through its release; a new press starts free
        // (the interface captures it again if it lands on a widget).
        if (_uiHoldsButton0 && !_prevHeld[0]) _uiHoldsButton0 = false;
    }

    public void SetButton(int button, bool held) => _held[button] = held;

    /// <summary>
    /// A press and/or a release the source saw since the last frame, beside what is held now: a
    /// click within one frame (not held before or after) is both, and so is a release followed by a
    /// new press (held before and after).
    /// </summary>
    public void SetButtonEdges(int button, bool pressed, bool released)
    {
        _pressedEdge[button] |= pressed;
        _releasedEdge[button] |= released;
    }
    public void SetKey(Key key, bool held) => _keys[(int)key] = held;
    public void SetPadButton(GamepadButton button, bool held) => _pad[(int)button] = held;

    // Raw state, as the interface system sees it.
    public bool ButtonHeldRaw(int b) => _held[b];
    public bool ButtonPressedRaw(int b) => (_held[b] && !_prevHeld[b]) || _pressedEdge[b];
    public bool ButtonReleasedRaw(int b) => (!_held[b] && _prevHeld[b]) || _releasedEdge[b];

    /// <summary>Both a release and a press this frame, the release first (the button is held again now).</summary>
    public bool ButtonReleasedThenPressedRaw(int b) => _pressedEdge[b] && _releasedEdge[b] && _held[b];

    /// <summary>Called by the interface when a widget took the press: the game does not see that press, its hold or its release.</summary>
    internal void CaptureButton0() => _uiHoldsButton0 = true;

    /// <summary>A new press follows the release of a captured one within the frame: it starts free.</summary>
    internal void ReleaseButton0() => _uiHoldsButton0 = false;
    public bool Button0CapturedByInterface => _uiHoldsButton0;

    public bool ButtonHeld(int b) => _held[b] && !(b == 0 && _uiHoldsButton0);
    public bool ButtonPressed(int b) => ButtonPressedRaw(b) && !(b == 0 && _uiHoldsButton0);
    public bool ButtonReleased(int b) => ButtonReleasedRaw(b) && !(b == 0 && _uiHoldsButton0);

    public bool KeyHeld(Key k) => _keys[(int)k];
    public bool KeyPressed(Key k) => _keys[(int)k] && !_prevKeys[(int)k];
    public bool KeyReleased(Key k) => !_keys[(int)k] && _prevKeys[(int)k];

    public bool PadHeld(GamepadButton b) => _pad[(int)b];
    public bool PadPressed(GamepadButton b) => _pad[(int)b] && !_prevPad[(int)b];
    public bool PadReleased(GamepadButton b) => !_pad[(int)b] && _prevPad[(int)b];

    /// <summary>The first key (in the enumeration's order) that went down this frame, or <see cref="Key.None"/>: a key being rebound takes it.</summary>
    public Key FirstKeyPressed()
    {
        for (int k = 1; k < KeyCount; k++)
            if (_keys[k] && !_prevKeys[k]) return (Key)k;
        return Key.None;
    }
}
