namespace Plorvex.Controls;

/// <summary>What an on-screen control holds down while the pointer holds it.</summary>
public enum OnScreenAction
{
    TurnLeft,
    TurnRight,
    Fire,
}
