using Plorvex.Content.Scenes;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.UI;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// Hidden scenes for working on the desktop's screens over the main menu: the settings on their Controls tab
/// (<c>--scene 96</c>), or the shop's first section asking about its first item (<c>--scene 89</c>).
/// </summary>
public sealed class ControlsDebugSceneBuilder(bool shop = false) : SceneBuilder
{
    public const int BuildIndex = 96;
    public const int PurchaseIndex = 89;

    public override void Build(World world)
    {
        new MainMenuSceneBuilder().Build(world);
        world.CreateObject("Open Controls").AddComponent<OpenControls>(o => o.shop = shop);
    }

    private sealed class OpenControls : Component
    {
        public bool shop;
        private int _frames;

        protected override void Update()
        {
            // The shop's prices arrive a few frames in.
            if (!shop || World.FindObjectOfType<MainMenu>() is not { } menu)
            {
                return;
            }
            var page = menu.shopScreen!.GetComponentInChildren<ShopMainPage>(includeInactive: true)!;
            if (++_frames == 40)
            {
                menu.CloseLoginReward();
                menu.ShopScreen();
                page.GoToShop(0);
            }
            else if (_frames == 50)
            {
                page.ShopScreens[0].GetComponent<PurchaseQuestion>()?.Ask();
            }
        }

        protected override void Start()
        {
            if (shop)
            {
                return;
            }
            var hub = Settings.Find(World)?.GameObject;
            hub?.GetComponent<MusicManager>()?.ShowSettingsScreen();
            var toggles = new List<Toggle>();
            hub?.GetComponentsInChildren(toggles, includeInactive: true);
            foreach (var tab in toggles)
            {
                if (tab.GameObject.Name == "Controls Tab")
                {
                    tab.IsOn = true;
                    World.Ui.Select(tab);
                }
            }
        }
    }
}
