namespace Plorvex.Platform.UI;

/// <summary>How a toggle draws itself.</summary>
public enum ToggleStyle
{
    /// <summary>A box at the left of its rectangle with a tick when on; a label child sits beside it.</summary>
    Checkbox,
    /// <summary>The whole rectangle lit when on, for choices of several toggles in a group (a segmented control).</summary>
    Segment,
}
