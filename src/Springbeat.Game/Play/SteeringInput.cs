using Springbeat.Engine;

namespace Springbeat.Game.Play;

/// <summary>
/// Steering without the pointer, as one number from −1 (full left) to 1 (full right): the arrows,
/// the player's two steering keys and the gamepad's d-pad count whole; the left stick counts as
/// far as it leans past its dead zone, so it can steer gently.
/// </summary>
public static class SteeringInput
{
    /// <summary>How far the stick leans before it steers at all (worn sticks rest a little off centre).</summary>
    public const float DeadZone = 0.2f;

    public static float Direction(Key left, Key right)
    {
        float d = 0f;
        if (Input.GetKey(Key.Left) || Input.GetKey(left) || Input.GetPadButton(GamepadButton.DPadLeft)) d -= 1f;
        if (Input.GetKey(Key.Right) || Input.GetKey(right) || Input.GetPadButton(GamepadButton.DPadRight)) d += 1f;
        if (d != 0f) return d;
        return Stick(Input.padLeftStick.X);
    }

    /// <summary>A stick's lean past the dead zone, rescaled to reach 1 at the end of its travel.</summary>
    public static float Stick(float x)
    {
        float a = MathF.Abs(x);
        if (a <= DeadZone) return 0f;
        return MathF.Sign(x) * MathF.Min(1f, (a - DeadZone) / (1f - DeadZone));
    }
}
