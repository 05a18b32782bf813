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
    private int _cursor;
    private int _frame;
    private float _wheel;

    public Vector2 Pointer { get; set; }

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
    public ScriptedInput WheelAt(int frame, float delta) => At(frame, s => s._wheel += delta);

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

    public void SetButton(int button, bool held) => _buttons[button] = held;
    public void SetKey(Key key, bool held) => _keys[(int)key] = held;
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
        for (int i = 0; i < _buttons.Length; i++)
        {
            state.SetButton(i, _buttons[i]);
            state.SetButtonEdges(i, _pressedNow[i], _releasedNow[i]);
            _pressedNow[i] = false;
            _releasedNow[i] = false;
        }
        for (int i = 1; i < _keys.Length; i++) state.SetKey((Key)i, _keys[i]);
    }
}
