using Plorvex.Platform.Input;

namespace Plorvex.Menus;

/// <summary>
/// The keys that step along a row of tabs wherever the menus have one (settings pages, shop sections, the loadout's
/// worlds): Q and the left shoulder button one back, E and the right shoulder one on.
/// </summary>
public static class TabKeys
{
    /// <summary>-1 or 1 for the way pressed this frame, 0 for neither.</summary>
    public static int Step(InputDevices input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.WasPressed(Key.Q) || input.WasPressed(GamepadButton.LeftShoulder) ? -1
            : input.WasPressed(Key.E) || input.WasPressed(GamepadButton.RightShoulder) ? 1
            : 0;
    }
}
