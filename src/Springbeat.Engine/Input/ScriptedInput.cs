using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// Input for tests and headless runs: a list of what happens at which frame (pointer moves,
/// buttons and keys going down and up). Held state persists between events. Frame numbers are the
/// world's frame count of the frame that sees the event (the first frame is 1).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<(int Frame, Action<ScriptedInput> Act)> _events = new();
    private readonly bool[] _buttons = new bool[InputState.ButtonCount];
    private readonly bool[] _pressedNow = new bool[InputState.ButtonCount];
    private readonly bool[] _releasedNow = new bool[InputState.ButtonCount];
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _pad = new bool[InputState.PadButtonCount];
    private int _cursor;
    private int _frame;
    private float _wheel;
    private string _typed = "";
    private IReadOnlyList<string> _dropped = Array.Empty<string>();

    public Vector2 Pointer { get; set; }

    /// <summary>Whether a gamepad is connected; any scripted pad event connects one.</summary>
    public bool PadConnected { get; set; }

    /// <summary>The gamepad's left stick (x right, y down).</summary>
    public Vector2 Stick { get; set; }

    /// <summary>Runs each frame before the state is filled, for drivers that steer as they go (autoplay).</summary>
    public Action<ScriptedInput, int>? Driver { get; set; }

    public ScriptedInput At(int frame, Action<ScriptedInput> act)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Frame > frame) i--;
        _events.Insert(i, (frame, act));
        return this;
    }

    public ScriptedInput MoveAt(int frame, Vector2 pos) => At(frame, s => s.Pointer = pos);
    public ScriptedInput PressAt(int frame, Vector2 pos, int button = 0) => At(frame, s => s.Press(button, pos));
    public ScriptedInput ReleaseAt(int frame, int button = 0) => At(frame, s => s.Release(button));
    public ScriptedInput KeyDownAt(int frame, Key key) => At(frame, s => s._keys[(int)key] = true);
    public ScriptedInput KeyUpAt(int frame, Key key) => At(frame, s => s._keys[(int)key] = false);
    public ScriptedInput PadDownAt(int frame, GamepadButton button) => At(frame, s => { s.PadConnected = true; s._pad[(int)button] = true; });
    public ScriptedInput PadUpAt(int frame, GamepadButton button) => At(frame, s => s._pad[(int)button] = false);
    public ScriptedInput StickAt(int frame, Vector2 stick) => At(frame, s => { s.PadConnected = true; s.Stick = stick; });
    public ScriptedInput WheelAt(int frame, float delta) => At(frame, s => s._wheel += delta);

    /// <summary>Text typed in one frame.</summary>
    public ScriptedInput TypeAt(int frame, string text) => At(frame, s => s._typed += text);

    /// <summary>Files dropped onto the window in one frame.</summary>
    public ScriptedInput DropAt(int frame, params string[] paths) => At(frame, s => s._dropped = paths);

    /// <summary>A click: press at <paramref name="frame"/>, release on the next frame.</summary>
    public ScriptedInput ClickAt(int frame, Vector2 pos, int button = 0) => PressAt(frame, pos, button).ReleaseAt(frame + 1, button);

    /// <summary>A quick click: down and up again between two frames, so that frame <paramref name="frame"/> never sees it held.</summary>
    public ScriptedInput TapAt(int frame, Vector2 pos, int button = 0) => PressAt(frame, pos, button).ReleaseAt(frame, button);

    private void Press(int button, Vector2 pos)
    {
        Pointer = pos;
        if (!_buttons[button]) _pressedNow[button] = true;
        _buttons[button] = true;
    }

    private void Release(int button)
    {
        if (_buttons[button]) _releasedNow[button] = true;
        _buttons[button] = false;
    }

    /// <summary>A key tap: down at <paramref name="frame"/>, up on the next frame.</summary>
    public ScriptedInput TapKeyAt(int frame, Key key) => KeyDownAt(frame, key).KeyUpAt(frame + 1, key);

    /// <summary>A gamepad button tap: down at <paramref name="frame"/>, up on the next frame.</summary>
    public ScriptedInput TapPadAt(int frame, GamepadButton button) => PadDownAt(frame, button).PadUpAt(frame + 1, button);

    public void SetButton(int button, bool held) => _buttons[button] = held;
    public void SetKey(Key key, bool held) => _keys[(int)key] = held;
    public void SetPadButton(GamepadButton button, bool held)
    {
        PadConnected = true;
        _pad[(int)button] = held;
    }

    public bool IsHeld(int button) => _buttons[button];

    public void Fill(InputState state)
    {
        _frame = World.Current.Time.frameCount + 1;
        while (_cursor < _events.Count && _events[_cursor].Frame <= _frame)
            _events[_cursor++].Act(this);
        Driver?.Invoke(this, _frame);
        state.PointerPosition = Pointer;
        state.WheelDelta = _wheel;
        _wheel = 0f;
        state.TypedText = _typed;
        _typed = "";
        state.DroppedFiles = _dropped;
        _dropped = Array.Empty<string>();
        for (int i = 0; i < _buttons.Length; i++)
        {
            state.SetButton(i, _buttons[i]);
            state.SetButtonEdges(i, _pressedNow[i], _releasedNow[i]);
            _pressedNow[i] = false;
            _releasedNow[i] = false;
        }
        for (int i = 1; i < _keys.Length; i++) state.SetKey((Key)i, _keys[i]);
        state.GamepadConnected = PadConnected;
        state.LeftStick = PadConnected ? Stick : Vector2.Zero;
        for (int i = 1; i < _pad.Length; i++) state.SetPadButton((GamepadButton)i, PadConnected && _pad[i]);
    }
}
