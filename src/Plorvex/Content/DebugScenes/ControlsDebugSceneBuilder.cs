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
/// (<c>--scene 96</c>) or Account tab (<c>--scene 76</c>), the cloud saves' question with two made-up saves
/// (<c>--scene 77</c>), or the shop's first section asking about its first item (<c>--scene 89</c>).
/// </summary>
public sealed class ControlsDebugSceneBuilder(bool shop = false, string tab = "Controls", bool question = false) : SceneBuilder
{
    public const int BuildIndex = 96;
    public const int PurchaseIndex = 89;
    public const int AccountIndex = 76;
    public const int CloudQuestionIndex = 77;

    public override void Build(World world)
    {
        new MainMenuSceneBuilder().Build(world);
        world.CreateObject("Open Controls").AddComponent<OpenControls>(o =>
        {
            o.shop = shop;
            o.tab = tab;
            o.question = question;
        });
    }

    private sealed class OpenControls : Component
    {
        public bool shop;
        public string tab = "Controls";
        public bool question;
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
            if (question)
            {
                var stamp = new DateTime(2026, 3, 14, 18, 5, 0);
                hub?.GetComponent<CloudSaveQuestion>()?.Show(new Platform.GameServices.CloudSaveConflict(
                    new Platform.GameServices.CloudSaveSide(1240, 7, 3310, stamp, "This computer"),
                    new Platform.GameServices.CloudSaveSide(860, 9, 3725, stamp.AddHours(-20), "Linux desktop")));
                return;
            }
            hub?.GetComponent<MusicManager>()?.ShowSettingsScreen();
            var toggles = new List<Toggle>();
            hub?.GetComponentsInChildren(toggles, includeInactive: true);
            foreach (var tab in toggles)
            {
                if (tab.GameObject.Name == this.tab + " Tab")
                {
                    tab.IsOn = true;
                    World.Ui.Select(tab);
                }
            }
        }
    }
}
