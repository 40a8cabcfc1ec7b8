using Plorvex.Content.Characters;
using Plorvex.Content.Menus;
using Plorvex.Content.Weapons;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// Hidden scenes that open a game scene the way the main menu does, without going through its screens: the main
/// menu's surviving objects, the default loadout in the gummy world, then at once the scene. <c>--scene 94</c>
/// opens the tutorial as a first run meets it, <c>--scene 95</c> a regular round, 97 and 98 one in the marshmallow
/// and chocolate worlds, 99 a Rumble round.
/// </summary>
public sealed class AfterMenuDebugSceneBuilder(int target, LevelName level = LevelName.Gummy) : SceneBuilder
{
    public const int TutorialIndex = 94;
    public const int ArenaIndex = 95;
    public const int MarshmallowArenaIndex = 97;
    public const int ChocolateArenaIndex = 98;
    public const int RumbleArenaIndex = 99;

    public override void Build(World world)
    {
        HubObjects.CreateAll(world);
        world.CreateObject("Open " + target).AddComponent<OpenScene>(o =>
        {
            o.target = target;
            o.level = level;
        });
    }

    private sealed class OpenScene : Component
    {
        public int target;
        public LevelName level;

        protected override void Start()
        {
            // The loadout screen's defaults, as a first game starts with them.
            if (Settings.Find(World) is { } hub)
            {
                hub.characterName = CharacterTemplates.RegularJoe;
                hub.characterColor = LoadoutScreenBuilder.Shades["Red"];
                hub.gunName = GunTemplates.Pistol;
                hub.gunColor = LoadoutScreenBuilder.Shades["Grey"];
                hub.levelName = level;
            }
            World.Scenes.LoadScene(target);
        }
    }
}
