namespace Plorvex.Platform.Input;

/// <summary>Gamepad buttons by position (south is A on one layout, cross on another).</summary>
public enum GamepadButton
{
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Start, Select, LeftStick, RightStick,
}
