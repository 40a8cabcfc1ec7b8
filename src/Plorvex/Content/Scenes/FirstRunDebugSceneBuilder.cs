using Plorvex.Content.Characters;
using Plorvex.Content.Menus;
using Plorvex.Content.Weapons;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;

namespace Plorvex.Content.Scenes;

/// <summary>
/// A hidden scene for looking at the tutorial as a first run meets it (<c>--scene 94</c>): the main menu's
/// surviving objects, then at once the tutorial scene, so the player has its character and the hub its record.
/// </summary>
public sealed class FirstRunDebugSceneBuilder : SceneBuilder
{
    public const int BuildIndex = 94;

    public override void Build(World world)
    {
        HubObjects.CreateAll(world);
        world.CreateObject("To Tutorial").AddComponent<LoadTutorial>();
    }

    private sealed class LoadTutorial : Component
    {
        protected override void Start()
        {
            // The loadout screen's defaults, as a first game starts with them.
            if (World.FindWithTag(Settings.ObjectTag)?.GetComponent<Settings>() is { } hub)
            {
                hub.characterName = CharacterTemplates.RegularJoe;
                hub.characterColor = LoadoutScreenBuilder.Shades["Red"];
                hub.gunName = GunTemplates.Pistol;
                hub.gunColor = LoadoutScreenBuilder.Shades["Grey"];
            }
            World.Scenes.LoadScene(SceneIndex.Tutorial);
        }
    }
}
