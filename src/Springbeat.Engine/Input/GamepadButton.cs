namespace Springbeat.Engine;

/// <summary>The buttons of a gamepad the game reads, named by where they sit (south is the lower face button).</summary>
public enum GamepadButton
{
    None = 0,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Select,
    Start,
    Count,
}
