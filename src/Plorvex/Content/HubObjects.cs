using Plorvex.Content.Screens;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Content;

/// <summary>
/// The objects the main menu scene holds that live for the whole app run. Each loads with every main-menu load;
/// the copies after the first remove themselves.
/// </summary>
public static class HubObjects
{
    /// <summary>Coins the returning-player reminder promises; the menu's prize animation counts up by 50.</summary>
    public const int CoinsOnMissYou = 50;

    /// <summary>The settings hub's object, tagged "Settings", with the notification component beside the hub.</summary>
    public static GameObject CreateSettingsHub(World world)
    {
        var hub = world.CreateObject("Settings");
        hub.Tag = GameTags.Settings;
        hub.AddComponent<Settings>();
        hub.AddComponent<SaveProblemNotice>();
        hub.AddComponent<DesktopSettings>();
        SettingsScreen.AddTo(hub);
        hub.AddComponent<NotificationManager>(n => n.CoinsOnMissYou = CoinsOnMissYou);
        hub.AddComponent<Plorvex.Menus.ScreenshotNotice>();
        Menus.UnsavedProgressNoticeBuilder.AddTo(hub);
        return hub;
    }

    /// <summary>The game-service wrapper's object, tagged "GPG", with the in-game achievements and leaderboards views.</summary>
    public static GameObject CreateGameServices(World world)
    {
        var gpg = world.CreateObject("GPG");
        gpg.Tag = GameTags.GameService;
        gpg.AddComponent<GPSAuthentication>();
        GameServiceScreen.AddTo(gpg);
        return gpg;
    }

    /// <summary>The rewarded-video wrapper's object, tagged "Ads", with the desktop video's overlay.</summary>
    public static GameObject CreateAds(World world)
    {
        var ads = world.CreateObject("Ads");
        ads.Tag = GameTags.Ads;
        ads.AddComponent<AdManager>();
        RewardedVideoOverlay.AddTo(ads);
        return ads;
    }

    /// <summary>Every surviving object of the main menu, in the order they wake.</summary>
    public static void CreateAll(World world)
    {
        CreateSettingsHub(world);
        CreateGameServices(world);
        CreateAds(world);
    }
}
