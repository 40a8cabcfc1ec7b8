namespace Plorvex.Platform.Input;

/// <summary>Mouse buttons; a touch counts as the left button.</summary>
public enum PointerButton
{
    Left, Right, Middle,
}
