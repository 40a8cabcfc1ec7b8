using Plorvex.Platform.Hosting;

namespace Plorvex.Arena;

/// <summary>
/// The player's reduced-motion choice as the round's feedback reads it: no camera shake, and calmer flashes.
/// </summary>
public static class ReducedMotion
{
    /// <summary>int 1/0, default 0: the settings' reduced-motion switch.</summary>
    public const string PreferenceKey = "Desktop_ReducedMotion";

    public static bool IsOn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Prefs.GetInt(PreferenceKey, 0) != 0;
    }
}
