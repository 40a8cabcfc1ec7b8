namespace Plorvex.Controls;

/// <summary>The round's actions a player can give other keys and gamepad buttons, in the order the Controls page lists them.</summary>
public enum BindableAction
{
    TurnLeft,
    TurnRight,
    Fire,
    Pause,
}
