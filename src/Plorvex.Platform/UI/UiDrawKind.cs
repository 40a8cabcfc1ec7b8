namespace Plorvex.Platform.UI;

/// <summary>What a UI draw command does.</summary>
public enum UiDrawKind
{
    /// <summary>A sprite's layers in the rectangle, or a plain filled rectangle without a sprite.</summary>
    Sprite,
    /// <summary>Text laid out in the rectangle.</summary>
    Text,
    /// <summary>A rounded frame around the rectangle.</summary>
    Outline,
    /// <summary>
    /// A straight line of <c>Thickness</c> pixels from the rectangle's position to its position plus its size (the
    /// size may be negative: a line going up or left).
    /// </summary>
    Line,
    /// <summary>Later commands are clipped to the rectangle (already intersected with any outer clip).</summary>
    ClipBegin,
    /// <summary>Ends the innermost clip.</summary>
    ClipEnd,
}
