using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Content.DebugScenes;
using Plorvex.Content.Screens;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Timing;
using Plorvex.Platform.UI;
using Plorvex.Services;
using Plorvex.Testing;

namespace Plorvex.Tests.Menus;

/// <summary>
/// Every screen of the main menu opened in turn on a whole game at one window size and UI scale, each checked as it
/// is drawn: texts legible (growing with the scale), everything drawn inside the window, every control reachable and
/// clear of the others. Run in a real window (with screenshots) or headless (the same draw lists, no pixels).
/// </summary>
public static class MenuScreenTour
{
    /// <summary>
    /// Tours the screens on <paramref name="backend"/> (a window or headless, already of the size given):
    /// <paramref name="run"/> runs N frames and saves the last one to the path when there is one;
    /// <paramref name="shotPath"/> says where a screen's picture goes, or null for none.
    /// </summary>
    public static void Run(IPlatformBackend backend, int width, int height, int uiScale, Action<World, int, string?> run,
        Func<string, string?> shotPath, Action<string>? saved = null)
    {
        var data = Directory.CreateTempSubdirectory("plorvex-menu-tour-").FullName;
        var clock = new ManualWallClock(new DateTime(2026, 12, 23, 18, 0, 0));
        try
        {
            using var world = GameSetup.CreateWorld(new WorldOptions { DataDirectory = data, LoggerFactory = NullLoggerFactory.Instance, Backend = backend, WallClock = clock });
            DesktopSettings.Of(world)!.SetUiScale(uiScale);
            var menu = world.FindObjectOfType<MainMenu>()!;
            var shop = world.FindObjectOfType<ShopMainPage>(includeInactive: true)!;
            // Every screen is checked before the tour fails, so one run lists all that is wrong at this size.
            var wrong = new List<string>();
            void Shot(string name, Action? before = null, Action? after = null, int frames = 12)
            {
                before?.Invoke();
                var path = shotPath(name);
                if (path is not null)
                {
                    File.Delete(path);
                }
                run(world, frames, path);
                try
                {
                    DrawListChecks.AssertLegibleAndInside(world.Rendering.LastFrame.Ui.Commands, name, width, height,
                        MathF.Min(width / 1280f, height / 720f) * uiScale / 100f, minFontSize: 14f, edge: -0.5f);
                }
                catch (Xunit.Sdk.XunitException e)
                {
                    wrong.Add(e.Message);
                }
                var faults = ScaledScreenChecks.Faults(world, () => run(world, 1, null), width, height);
                faults.AddRange(ScaledScreenChecks.PageFaults(world));
                faults.AddRange(ScaledScreenChecks.Unreached(world, () => run(world, 1, null)));
                if (faults.Count > 0)
                {
                    wrong.Add($"{name} at {width}x{height}, {uiScale} %:\n" + string.Join("\n", faults));
                }
                if (path is not null)
                {
                    Assert.True(File.Exists(path), path);
                    saved?.Invoke(path);
                }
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
            // Every other page of the settings, each opened by its tab.
            Toggle Tab(string name)
            {
                var toggles = new List<Toggle>();
                world.Objects.FindObjectsOfType(toggles, includeInactive: true);
                return toggles.Single(t => t.GameObject.Name == name + " Tab");
            }
            foreach (var tab in DesktopSettingsPages.TabNames.Skip(1))
            {
                Shot("settings-" + tab.ToLowerInvariant(), () =>
                {
                    menu.OpenSettings();
                    var toggle = Tab(tab);
                    toggle.Select();
                    toggle.IsOn = true;
                }, () =>
                {
                    Tab(DesktopSettingsPages.TabNames[0]).IsOn = true;
                    world.FindWithTag(GameTags.Settings)!.GetComponent<MusicManager>()!.HideSettingsScreen();
                });
            }
            Shot("statistics", () =>
            {
                // About fifty rounds over every world, as a regular player's history holds.
                Settings.Find(world)!.History.ReplaceWith(StatisticsDebugSceneBuilder.SampleRounds(new DateTimeOffset(clock.Now), 50));
                menu.ShowStatistics();
            }, () => menu.statistics!.Close());
            var views = GPSAuthentication.gps!.GetComponent<GameServiceViews>()!;
            Shot("achievements", menu.ShowAchievements, views.Close);
            Shot("leaderboards", menu.ShowLeaderboards, views.Close);
            Shot("loading", () =>
            {
                menu.LoadingScreen!.SetActive(true);
                menu.loadingSlider!.GetComponent<Slider>()!.Value = 0.45f;
            });
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
