using Plorvex.Platform.Objects;

namespace Plorvex.Platform.UI;

/// <summary>
/// Marks a screen or overlay. While a modal screen is active, keyboard and gamepad focus and pointer clicks stay
/// inside the last-drawn one. Escape or the gamepad's east button calls <see cref="Back"/> of the topmost active
/// screen that has listeners (inside the open modal screen, if one is open), so a screen offers backing out by
/// adding one; the key is then used up, and components polling it that frame do not see it.
/// </summary>
public sealed class UiScreen : Component
{
    public bool Modal { get; set; } = true;

    public UiEvent Back { get; } = new();
}
