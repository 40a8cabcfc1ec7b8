using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.PlayerData;

namespace Plorvex.Controls;

/// <summary>The stored aim-assist choice, what the Controls tab calls each one, and whether it helps now.</summary>
public static class AimAssistSetting
{
    /// <summary>The choices' names on the Controls tab, in <see cref="AimAssistMode"/> order.</summary>
    public static IReadOnlyList<string> Names { get; } = ["Off", "Pad only", "Always"];

    /// <summary>The stored choice; a value no choice has (a hand-edited file) reads as the default.</summary>
    public static AimAssistMode Load(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var stored = world.Prefs.GetInt(InputPreferenceKeys.AimAssist, InputPreferenceKeys.AimAssistDefault);
        return stored is >= (int)AimAssistMode.Off and <= (int)AimAssistMode.Always ? (AimAssistMode)stored : (AimAssistMode)InputPreferenceKeys.AimAssistDefault;
    }

    public static void Save(World world, AimAssistMode mode)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Prefs.SetInt(InputPreferenceKeys.AimAssist, (int)mode);
    }

    /// <summary>Whether the assist turns the player now: always, or with "Pad only" while the pad was pressed last.</summary>
    public static bool Active(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Load(world) switch
        {
            AimAssistMode.Always => true,
            AimAssistMode.PadOnly => world.Input.LastDevice == InputDeviceKind.Gamepad,
            _ => false,
        };
    }
}
