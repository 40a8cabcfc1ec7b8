using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Hosting.Raylib;
using Plorvex.Platform.Timing;
using Plorvex.Platform.UI;
using Plorvex.Services;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests.Menus;

/// <summary>
/// Every screen of the main menu in a real window at three sizes and four UI scales: drawn, legible (texts grow with
/// the scale), every control reachable inside the window and clear of the others.
/// </summary>
[Collection("World")]
public sealed class MenuScreensWindowedTests(ITestOutputHelper output)
{
    public static TheoryData<int, int, int> Sizes => new()
    {
        { 1280, 720, 100 }, { 800, 600, 100 },
        { 640, 360, 75 }, { 800, 600, 75 }, { 1280, 720, 75 },
        { 640, 360, 150 }, { 800, 600, 150 }, { 1280, 720, 150 },
        { 640, 360, 200 }, { 800, 600, 200 }, { 1280, 720, 200 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_menu_screen_is_legible_and_inside_the_window(int width, int height, int uiScale)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("no display: nothing to look at (CI runs the tests under Xvfb)");
            return;
        }
        var data = Directory.CreateTempSubdirectory("plorvex-menu-window-").FullName;
        var folder = Path.Combine(Path.GetTempPath(), "plorvex-shots");
        Directory.CreateDirectory(folder);
        var backend = new RaylibBackend(NullLogger.Instance, width, height);
        var clock = new ManualWallClock(new DateTime(2026, 12, 23, 18, 0, 0));
        using (var world = GameSetup.CreateWorld(new WorldOptions { DataDirectory = data, LoggerFactory = NullLoggerFactory.Instance, Backend = backend, WallClock = clock }))
        {
            var host = new RaylibHost(world, backend);
            DesktopSettings.Of(world)!.SetUiScale(uiScale);
            var menu = world.FindObjectOfType<MainMenu>()!;
            var shop = world.FindObjectOfType<ShopMainPage>(includeInactive: true)!;
            void Shot(string name, Action? before = null, Action? after = null, int frames = 12)
            {
                before?.Invoke();
                var path = Path.Combine(folder, uiScale == 100 ? $"menu-{name}-{width}x{height}.png" : $"menu-{name}-{width}x{height}-{uiScale}.png");
                File.Delete(path);
                host.Run(frames, path);
                CheckDrawList(world, name, width, height, uiScale / 100f);
                var faults = ScaledScreenChecks.Faults(world, () => host.Run(1), width, height);
                Assert.True(faults.Count == 0, $"{name} at {width}x{height}, {uiScale} %:\n" + string.Join("\n", faults));
                Assert.True(File.Exists(path), path);
                output.WriteLine(path);
                after?.Invoke();
            }

            Shot("login-reward", after: menu.CloseLoginReward, frames: 30);
            Shot("main", () => Settings.Find(world)!.AddCoins(1234), frames: 40);
            Shot("offers", () => { menu.ShowShieldAdButton(); menu.ShowSCoinAdButton(); });
            Shot("regular-selection", menu.SelectionScreen, menu.BackToMainMenu, 30);
            world.Prefs.SetString(PreferenceKeys.RumblePlayed, PreferenceDates.Format(clock.Now.AddHours(-3)));
            Shot("rumble-notice", menu.RumbleSelectionScreen, menu.CloseRumbleError, 70);
            menu.ResetRubmle();
            Shot("rumble-selection", menu.RumbleSelectionScreen, menu.BackToMainMenu, 30);
            Shot("shop", menu.ShopScreen);
            for (var i = 0; i < shop.ShopScreens.Count; i++)
            {
                var section = shop.ShopScreens[i].GetComponent<ShopManager>()!;
                Shot("shop-" + section.itemNamePrefix.ToLowerInvariant(), () => shop.GoToShop(i), section.GoBack, 20);
            }
            Shot("coin-warning", () => { shop.GoToShop(0); world.FindObjectOfType<ShopManager>()!.NotEnoughCoins(); },
                () => { var s = world.FindObjectOfType<ShopManager>()!; s.CloseCoinPopUp(); s.GoBack(); });
            menu.BackToMainMenu();
            Shot("rate-prompt", () => menu.rateObject!.SetActive(true), () => menu.rateObject!.SetActive(false));
            Shot("shield-prize", menu.ShieldVideoComplete, menu.CloseShieldPrize);
            Shot("coins-prize", () => menu.coinsPrize!.SetActive(true), menu.CloseCoinsPrize);
            Shot("settings", menu.OpenSettings, () => world.FindWithTag(GameTags.Settings)!.GetComponent<MusicManager>()!.HideSettingsScreen());
            var views = GPSAuthentication.gps!.GetComponent<GameServiceViews>()!;
            Shot("achievements", menu.ShowAchievements, views.Close);
            Shot("leaderboards", menu.ShowLeaderboards, views.Close);
            Shot("loading", () =>
            {
                menu.LoadingScreen!.SetActive(true);
                menu.loadingSlider!.GetComponent<Slider>()!.Value = 0.45f;
            });
        }
        backend.Dispose();
        Directory.Delete(data, true);
    }

    private static void CheckDrawList(World world, string screen, int width, int height, float uiScale)
    {
        var scale = MathF.Min(width / 1280f, height / 720f) * uiScale;
        var clipped = 0;
        foreach (var command in world.Rendering.LastFrame.Ui.Commands)
        {
            // What a clipping list holds outside its viewport is not drawn.
            clipped += command.Kind == UiDrawKind.ClipBegin ? 1 : command.Kind == UiDrawKind.ClipEnd ? -1 : 0;
            if (command.Kind == UiDrawKind.Text)
            {
                Assert.True(command.FontSize / scale >= 14f, $"{screen}: '{command.Text}' is {command.FontSize} px");
            }
            if (command.Kind is UiDrawKind.Sprite or UiDrawKind.Text && clipped == 0)
            {
                Assert.True(command.Rect.X >= -0.5f && command.Rect.Y >= -0.5f && command.Rect.Right <= width + 0.5f && command.Rect.Bottom <= height + 0.5f,
                    $"{screen}: {command.Kind} '{command.Text}' at {command.Rect} leaves the {width}x{height} window");
            }
        }
    }
}
