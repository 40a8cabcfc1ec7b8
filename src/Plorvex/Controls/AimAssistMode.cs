namespace Plorvex.Controls;

/// <summary>When the aim assist turns the player a little towards an enemy just off the crosshair; stored as its number.</summary>
public enum AimAssistMode
{
    Off = 0,
    /// <summary>While the gamepad is the device last pressed: a stick aims less finely than a mouse.</summary>
    PadOnly = 1,
    Always = 2,
}
