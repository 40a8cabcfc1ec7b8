using Plorvex.Content.Menus;
using Plorvex.Content.Scenes;
using Plorvex.Menus;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// Hidden scenes for looking at the shop's item models: <c>--scene 80</c> to <c>85</c> open the main menu with that
/// shop section open (80 the first), and step through its items one every 30 frames from frame 60, the last staying.
/// </summary>
public sealed class ShopDebugSceneBuilder(int section) : SceneBuilder
{
    public const int FirstIndex = 80;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        for (var i = 0; i < ShopCatalog.Sections.Count; i++)
        {
            var section = i;
            world.Scenes.Register(FirstIndex + i, "ShopDebug" + i, () => new ShopDebugSceneBuilder(section));
        }
    }

    public override void Build(World world)
    {
        new MainMenuSceneBuilder().Build(world);
        world.CreateObject("Open Shop Section").AddComponent<OpenSection>(o => o.section = section);
    }

    private sealed class OpenSection : Component
    {
        public int section;
        private int _frames;

        protected override void Update()
        {
            if (World.FindObjectOfType<MainMenu>() is not { } menu)
            {
                return;
            }
            var page = menu.shopScreen!.GetComponentInChildren<ShopMainPage>(includeInactive: true)!;
            _frames++;
            if (_frames == 30)
            {
                menu.CloseLoginReward();
                menu.ShopScreen();
                page.GoToShop(section);
            }
            else if (_frames >= 60 && (_frames - 60) % 30 == 0)
            {
                var item = (_frames - 60) / 30;
                if (item < ShopCatalog.Sections[section].Items.Count)
                {
                    // As a press does: the item's button is the selected control, so the frame moves onto it.
                    var screen = page.ShopScreens[section];
                    var button = FindNamed(screen.Transform, ShopCatalog.Sections[section].ItemName(item));
                    World.Ui.Select(button?.GameObject.GetComponent<Platform.UI.Selectable>());
                    screen.GetComponent<ShopManager>()!.SelectedItemToBuy(item);
                }
            }
        }

        private static Transform? FindNamed(Transform node, string name)
        {
            if (node.GameObject.Name == name)
            {
                return node;
            }
            for (var i = 0; i < node.ChildCount; i++)
            {
                if (FindNamed(node.GetChild(i), name) is { } found)
                {
                    return found;
                }
            }
            return null;
        }
    }
}
