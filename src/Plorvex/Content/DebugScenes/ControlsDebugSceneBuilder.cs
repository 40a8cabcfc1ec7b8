using Plorvex.Content.Scenes;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// A hidden scene for working on the settings' Controls page: the main menu with the settings and the Controls page
/// open (<c>--scene 96</c>).
/// </summary>
public sealed class ControlsDebugSceneBuilder : SceneBuilder
{
    public const int BuildIndex = 96;

    public override void Build(World world)
    {
        new MainMenuSceneBuilder().Build(world);
        world.CreateObject("Open Controls").AddComponent<OpenControls>();
    }

    private sealed class OpenControls : Component
    {
        protected override void Start()
        {
            var hub = Settings.Find(World)?.GameObject;
            hub?.GetComponent<MusicManager>()?.ShowSettingsScreen();
            hub?.GetComponentInChildren<ControlsPage>(includeInactive: true)?.GameObject.SetActive(true);
        }
    }
}
