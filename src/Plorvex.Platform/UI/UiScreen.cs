using Plorvex.Platform.Objects;

namespace Plorvex.Platform.UI;

/// <summary>
/// Marks a screen or overlay. While a modal screen is active, keyboard and gamepad focus and pointer clicks stay
/// inside the last-drawn one. Escape or the gamepad's east button calls <see cref="Back"/> of the topmost active
/// screen that has listeners, so a screen offers backing out by adding one.
/// </summary>
public sealed class UiScreen : Component
{
    public bool Modal { get; set; } = true;

    public UiEvent Back { get; } = new();
}
