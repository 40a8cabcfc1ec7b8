using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;

namespace Plorvex.Content;

/// <summary>
/// The objects the main menu scene holds that live for the whole app run. Each loads with every main-menu load;
/// the copies after the first remove themselves.
/// </summary>
public static class HubObjects
{
    /// <summary>The settings hub's object, tagged "Settings".</summary>
    public static GameObject CreateSettingsHub(World world)
    {
        var hub = world.CreateObject("Settings");
        hub.Tag = Settings.ObjectTag;
        hub.AddComponent<Settings>();
        SettingsScreen.AddTo(hub);
        return hub;
    }

    /// <summary>Every surviving object of the main menu, in the order they wake.</summary>
    public static void CreateAll(World world) => CreateSettingsHub(world);
}
