using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Audio;

namespace Springbeat.Game.UI;

/// <summary>
/// Menus by keys and gamepad: the arrows, the d-pad or the left stick move the interface's focus
/// (held, they repeat), Tab and Shift+Tab step through in order, Enter, Space or the pad's south
/// button press the focused control (the first one shows the focus when it was hidden), Left and
/// Right move a focused slider, Escape or the pad's east button go back. Runs on real time, so it
/// works in a paused run.
/// </summary>
public sealed class MenuNavigator : Behaviour
{
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.11f;
    public const float StickThreshold = 0.5f;

    /// <summary>While this says no, the navigator leaves the keys alone (a run under way steers with them).</summary>
    public Func<bool>? ActiveWhen;

    /// <summary>What going back does here; nothing when null.</summary>
    public Action? Back;

    /// <summary>Whether Enter, Space or south with the focus hidden show it (null: always; where those keys mean something else then, say no).</summary>
    public Func<bool>? PressShowsFocusWhen;

    private Vector2 _heldDirection;
    private double _nextRepeat;

    protected override void Update()
    {
        if (ActiveWhen != null && !ActiveWhen())
        {
            _heldDirection = Vector2.Zero;
            return;
        }
        var focus = gameObject.World.Interface.Focus;
        if (focus.Visible) focus.Refresh();

        var direction = Direction(out bool fresh);
        if (direction != Vector2.Zero && (fresh || gameObject.World.Time.realtimeSinceStartup >= _nextRepeat))
        {
            double now = gameObject.World.Time.realtimeSinceStartup;
            _nextRepeat = now + (fresh ? RepeatDelay : RepeatInterval);
            Step(focus, direction);
        }

        if (Input.GetKeyDown(Key.Tab))
            focus.MoveNext(Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift));

        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(GamepadButton.South))
        {
            if (!focus.Visible || focus.Current == null)
            {
                if (PressShowsFocusWhen == null || PressShowsFocusWhen())
                {
                    focus.Visible = true;
                    focus.Refresh();
                }
            }
            else if (focus.Submit() != null) EffectsPlayer.InstanceOrNull?.Click(); // optional: a scene without sounds stays quiet
        }

        if ((Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(GamepadButton.East)) && Back != null) Back();
    }

    private static void Step(UiFocus focus, Vector2 direction)
    {
        if (direction.Y == 0f && focus.Visible && focus.Current is Slider slider && slider.interactable)
        {
            float range = slider.maxValue - slider.minValue;
            float step = slider.wholeNumbers ? MathF.Max(1f, MathF.Round(range / 20f)) : range / 20f;
            slider.value += direction.X > 0f ? step : -step;
            return;
        }
        focus.Move(direction);
    }

    /// <summary>The direction asked for this frame, and whether it was just pressed (else held since before).</summary>
    private Vector2 Direction(out bool fresh)
    {
        var d = Vector2.Zero;
        if (Input.GetKey(Key.Up) || Input.GetPadButton(GamepadButton.DPadUp)) d.Y -= 1f;
        if (Input.GetKey(Key.Down) || Input.GetPadButton(GamepadButton.DPadDown)) d.Y += 1f;
        if (Input.GetKey(Key.Left) || Input.GetPadButton(GamepadButton.DPadLeft)) d.X -= 1f;
        if (Input.GetKey(Key.Right) || Input.GetPadButton(GamepadButton.DPadRight)) d.X += 1f;
        if (d == Vector2.Zero)
        {
            var stick = Input.padLeftStick;
            if (MathF.Abs(stick.Y) >= StickThreshold && MathF.Abs(stick.Y) >= MathF.Abs(stick.X)) d.Y = MathF.Sign(stick.Y);
            else if (MathF.Abs(stick.X) >= StickThreshold) d.X = MathF.Sign(stick.X);
        }
        // One axis at a time: the first one pressed wins while both are held.
        if (d.X != 0f && d.Y != 0f) d = _heldDirection != Vector2.Zero ? _heldDirection : new Vector2(0f, d.Y);
        fresh = d != _heldDirection;
        _heldDirection = d;
        return d;
    }
}
