using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>
/// A component that draws into its object's rectangle on a <see cref="Canvas"/>. Elements on one object draw in
/// component order; objects draw parent first, then children in child order, so later siblings are on top.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>Whether the pointer can hit this element (and so reach the controls it belongs to, or be blocked by it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Adds this element's drawing for the frame; <paramref name="rect"/> is in window pixels.</summary>
    internal abstract void Emit(UiDrawList list, UiRect rect, float scale);

    /// <summary>Set by the control that shows its state through this element (hover, pressed, disabled).</summary>
    internal SelectionState VisualState { get; set; }

    internal static Color Shade(Color color, SelectionState state) => state switch
    {
        // Light colours cannot get lighter, so they darken a little on hover instead.
        SelectionState.Highlighted => Color.Lerp(color, Luminance(color) > 0.8f ? Color.Black : Color.White, Luminance(color) > 0.8f ? 0.1f : 0.22f).WithAlpha(color.A),
        SelectionState.Pressed => Color.Lerp(color, Color.Black, 0.25f).WithAlpha(color.A),
        SelectionState.Disabled => Color.Lerp(color, new Color(0.55f, 0.55f, 0.55f), 0.55f).WithAlpha(color.A * 0.7f),
        _ => color,
    };

    private static float Luminance(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
}
