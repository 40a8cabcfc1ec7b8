namespace Plorvex.Platform.UI;

/// <summary>How a control looks this frame.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
