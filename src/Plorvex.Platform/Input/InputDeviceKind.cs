namespace Plorvex.Platform.Input;

/// <summary>The device families a binding path can name.</summary>
public enum InputDeviceKind
{
    Keyboard,
    Gamepad,
    Pointer,
}
