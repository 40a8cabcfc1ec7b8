/*
 * Fills a fresh world with the game's services, sprites, scenes, layers and templates, and can
 * also create that world and load its first scene. Configure does the filling, services first;
 * CreateWorld wraps it and disposes the world if any step throws. Each default service goes in
 * only where the world has none of that kind. The game service is settled last because its choice
 * depends on the remote configuration: either the local SQLite store alone, or an online client in
 * front of it.
 */
using Plorvex.Content;
using Plorvex.Content.Arena;
using Plorvex.Content.Characters;
using Plorvex.Content.DebugScenes;
using Plorvex.Content.Menus;
using Plorvex.Content.Scenes;
using Plorvex.Content.Weapons;
using Plorvex.Platform.Ads;
using Plorvex.Platform.Analytics;
using Plorvex.Platform.Desktop.Ads;
using Plorvex.Platform.Desktop.Analytics;
using Plorvex.Platform.Desktop.GameServices;
using Plorvex.Platform.Desktop.Notifications;
using Plorvex.Platform.Desktop.RemoteConfig;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Notifications;
using Plorvex.Platform.RemoteConfig;
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex;

/// <summary>Composes a world into the game: its scenes, templates and services.</summary>
public static class GameSetup
{
    /// <summary>
    /// Registers everything the game needs on a fresh world; the caller then loads the first scene. A service
    /// already in the world (a test's double) is kept.
    /// </summary>
    public static void Configure(World world)
    {
        // Runs before the registrations, so anything that follows can already look the services up
        // in the world.
        AddServices(world);
        GameSprites.AddTo(world.Ui.Sprites);
        FightSprites.AddTo(world.Ui.Sprites);
        PadGlyphs.AddTo(world.Ui.Sprites);
        // Each registration pairs an index and a name with a factory, and the factory makes a new
        // builder every time it is called, so no builder's state carries over from one call to the
        // next.
        world.Scenes.Register(SceneIndex.MainMenu, "MainMenu", () => new MainMenuSceneBuilder());
        // The two arenas share one builder class and differ only in the rumble flag, so a change
        // to that builder reaches both.
        world.Scenes.Register(SceneIndex.Arena, "Arena", () => new ArenaSceneBuilder(rumble: false));
        world.Scenes.Register(SceneIndex.RumbleArena, "RumbleArena", () => new ArenaSceneBuilder(rumble: true));
        world.Scenes.Register(SceneIndex.Tutorial, "Tutorial", () => new TutorialSceneBuilder());
        ArenaLayers.Declare(world);
        CharacterTemplates.Register(world);
        GunTemplates.Register(world);
        ShopModels.Register(world);
        // The debug scenes go into the same registry as the game's own, so the index of a new one
        // must differ from those in SceneIndex and from the other debug scenes.
        world.Scenes.Register(RenderTestSceneBuilder.BuildIndex, "RenderTest", () => new RenderTestSceneBuilder());
        world.Scenes.Register(UiDemoSceneBuilder.BuildIndex, "UiDemo", () => new UiDemoSceneBuilder());
        world.Scenes.Register(VideoDebugSceneBuilder.BuildIndex, "VideoDebug", () => new VideoDebugSceneBuilder());
        world.Scenes.Register(RoundDebugSceneBuilder.BuildIndex, "RoundDebug", () => new RoundDebugSceneBuilder());
        // One builder class serves five registrations; its arguments name the scene to go on to
        // and, for the last three below, the world as well.
        world.Scenes.Register(AfterMenuDebugSceneBuilder.TutorialIndex, "TutorialDebug", () => new AfterMenuDebugSceneBuilder(SceneIndex.Tutorial));
        world.Scenes.Register(AfterMenuDebugSceneBuilder.ArenaIndex, "ArenaDebug", () => new AfterMenuDebugSceneBuilder(SceneIndex.Arena));
        // The next four entries also share a builder, each with a different argument choosing what
        // is set up.
        world.Scenes.Register(ControlsDebugSceneBuilder.BuildIndex, "ControlsDebug", () => new ControlsDebugSceneBuilder());
        world.Scenes.Register(ControlsDebugSceneBuilder.PurchaseIndex, "PurchaseDebug", () => new ControlsDebugSceneBuilder(shop: true));
        world.Scenes.Register(ControlsDebugSceneBuilder.AccountIndex, "AccountDebug", () => new ControlsDebugSceneBuilder(tab: "Account"));
        world.Scenes.Register(ControlsDebugSceneBuilder.CloudQuestionIndex, "CloudQuestionDebug", () => new ControlsDebugSceneBuilder(question: true));
        ShopDebugSceneBuilder.Register(world);
        StatisticsDebugSceneBuilder.Register(world);
        ChallengeDebugSceneBuilder.Register(world);
        world.Scenes.Register(AfterMenuDebugSceneBuilder.MarshmallowArenaIndex, "MarshmallowArenaDebug", () => new AfterMenuDebugSceneBuilder(SceneIndex.Arena, PlayerData.LevelName.Marshmallow));
        world.Scenes.Register(AfterMenuDebugSceneBuilder.ChocolateArenaIndex, "ChocolateArenaDebug", () => new AfterMenuDebugSceneBuilder(SceneIndex.Arena, PlayerData.LevelName.Chocolate));
        world.Scenes.Register(AfterMenuDebugSceneBuilder.RumbleArenaIndex, "RumbleArenaDebug", () => new AfterMenuDebugSceneBuilder(SceneIndex.RumbleArena, PlayerData.LevelName.Rumble));
    }

    /// <summary>A world set up as the game, with scene <paramref name="firstScene"/> loaded.</summary>
    public static World CreateWorld(WorldOptions options, int firstScene = SceneIndex.MainMenu)
    {
        // On success the caller owns the world and has to dispose it.
        var world = new World(options);
        try
        {
            // Has to come before the load, which finds the scene by the index registered here.
            Configure(world);
            world.Scenes.LoadImmediately(firstScene);
            return world;
        }
        catch
        {
            // The caller never receives a world that failed to set up, so nobody else could
            // dispose it. The bare throw keeps the stack trace of the first failure.
            world.Dispose();
            throw;
        }
    }

    /// <summary>The keys the remote configuration may carry: the coin shop's prices, the rate prompt's web page and the game server's address.</summary>
    public static RemoteConfigSchema RemoteConfigKeys() =>
        Menus.RateUs.DeclareRatePage(ShopCatalog.DeclarePrices(new RemoteConfigSchema()))
            .DeclareString(GameServerAddress.ConfigKey, string.Empty, 2048);

    private static void AddServices(World world)
    {
        var services = world.Services;
        if (services.Get<IRewardedVideoService>() is null)
        {
            // AddSystem takes the service into the world and returns it, so one expression fills
            // both the system list and the service table. The slide count is read from the
            // overlay's own list, which keeps the two in step when a slide is added.
            services.Set<IRewardedVideoService>(world.AddSystem(new DesktopRewardedVideo(world.CreateLogger("Ads"),
                [AdManager.RewardedVideoPlacement, AdManager.ShieldVideoPlacement, AdManager.CoinsVideoPlacement],
                slideCount: RewardedVideoOverlay.Worlds.Count)));
        }
        // Asked here but acted on at the end, because AddGameService looks up the remote
        // configuration service that is added in between.
        var gameServiceWanted = services.Get<IGameServiceClient>() is null;
        if (services.Get<INotificationService>() is null)
        {
            services.Set<INotificationService>(world.AddSystem(new DesktopNotificationService(world.Data,
                world.CreateLogger("Notifications"), world.WallClock, world.Options.Arguments, writer: world.Files)));
        }
        if (services.Get<IAnalyticsService>() is null)
        {
            // Only set as a service and not added as a system, unlike the other defaults in this
            // method.
            services.Set<IAnalyticsService>(new JsonLinesAnalytics(world.Data, world.CreateLogger("Analytics"), world.WallClock));
        }
        if (services.Get<IRemoteConfigService>() is null)
        {
            // The schema from RemoteConfigKeys declares the game server key that AddGameService
            // reads on delivery, so renaming or dropping that key affects both places.
            services.Set<IRemoteConfigService>(world.AddSystem(new RemoteConfigService(world.Data, world.CreateLogger("RemoteConfig"),
                world.WallClock, RemoteConfigKeys(), RemoteConfigService.ResolveAddress(world.Options.Arguments, world.Prefs))));
        }
        if (gameServiceWanted)
        {
            AddGameService(world);
        }
    }

    /// <summary>
    /// The local store, as ever; with a game server named on the command line or in the preferences, or a remote
    /// configuration that may name one, the online client in front of it.
    /// </summary>
    private static void AddGameService(World world)
    {
        var services = world.Services;
        var log = world.CreateLogger("GameService");
        // One catalog instance goes to the local and the online client, so both work from the same
        // definitions.
        var catalog = GPGSCatalog.Create();
        var local = new SqliteGameServiceClient(world.Data, log, world.WallClock, catalog);
        var address = GameServerAddress.Resolve(world.Options.Arguments, world.Prefs.GetString(PreferenceKeys.GameServerAddress));
        var remote = services.Get<IRemoteConfigService>();
        // True only for the concrete RemoteConfigService with an address to fetch from. A missing
        // service or another implementation, such as a test's double, gives false and cannot by
        // itself bring in the online client.
        var remoteMayName = remote is RemoteConfigService { Address: not null };
        if (address is null && !remoteMayName)
        {
            // Only the plain client is set here; the online interfaces and the cloud saves stay
            // unset, so code that looks them up has to expect null.
            services.Set<IGameServiceClient>(local);
            return;
        }
        // The address may be null here: with no server named by argument or preference but a
        // remote configuration that can be fetched, the client starts without one and gets it
        // through UseServer later. The local store is handed in because the online client works in
        // front of it.
        var online = world.AddSystem(new OnlineGameServiceClient(world.Data, log, world.WallClock, local, catalog, address));
        // One object answers for all three interfaces, so they share the same connection and
        // account state.
        services.Set<IGameServiceClient>(online);
        services.Set<IOnlineGameService>(online);
        services.Set<IOnlineAccount>(online);
        services.Set<ICloudSaves>(online.CloudSaves);
        CloudSaveHost.Attach(world, online);
        if (remote is not null)
        {
            // Ignores the event's argument and reads the key from the service at each delivery, so
            // a later configuration can name another server. This is subscribed even when the
            // address came from the command line or the preferences.
            remote.ConfigDelivered += _ => online.UseServer(remote.GetString(GameServerAddress.ConfigKey, string.Empty));
        }
    }
}
