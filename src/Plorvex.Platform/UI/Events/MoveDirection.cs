namespace Plorvex.Platform.UI;

/// <summary>A step of keyboard or gamepad navigation.</summary>
public enum MoveDirection
{
    None,
    Up,
    Down,
    Left,
    Right,
}
