using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Timing;
using Plorvex.PlayerData;

namespace Plorvex.Tests.PlayerData;

/// <summary>A world over a temporary data folder whose scene 0 holds the settings hub, as the main menu does.</summary>
internal sealed class HubWorld : IDisposable
{
    private readonly TempFolder? _ownFolder;

    public HubWorld(TempFolder? folder = null, bool loadMenu = true)
    {
        if (folder is null)
        {
            _ownFolder = new TempFolder();
            folder = _ownFolder;
        }
        Folder = folder;
        Clock = new ManualWallClock(new DateTime(2026, 12, 23, 9, 30, 0));
        World = new World(new WorldOptions { DataDirectory = folder.Path, LoggerFactory = NullLoggerFactory.Instance, WallClock = Clock });
        Host = new HeadlessHost(World);
        World.Scenes.Register(0, "MainMenu", () => new MenuScene());
        World.Scenes.Register(1, "Arena", () => new EmptyScene());
        if (loadMenu)
        {
            World.Scenes.LoadImmediately(0);
        }
    }

    public TempFolder Folder { get; }
    public ManualWallClock Clock { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public string SavePath => World.Data.File(SaveFile.FileName);

    public Settings Hub => World.FindWithTag(Settings.ObjectTag)!.GetComponent<Settings>()!;

    public SaveInfo ReadFile() => new SaveFile(SavePath, NullLogger.Instance).Read();

    /// <summary>Every Settings component alive in the world.</summary>
    public List<Settings> AllHubs()
    {
        var hubs = new List<Settings>();
        World.Objects.FindObjectsOfType(hubs, includeInactive: true);
        return hubs;
    }

    public void Dispose()
    {
        World.Dispose();
        _ownFolder?.Dispose();
    }

    private sealed class MenuScene : SceneBuilder
    {
        public override void Build(World world)
        {
            var hub = world.CreateObject("Settings");
            hub.Tag = Settings.ObjectTag;
            hub.AddComponent<Settings>(s => s.characterName = "Regular Joe");
            hub.AddComponent<RecordingNotifier>();
            // a scene component holding a reference to this scene's hub, as the coin shop does
            world.CreateObject("Shop").AddComponent<HubHolder>(h => h.hub = hub.GetComponent<Settings>());
        }
    }

    private sealed class EmptyScene : SceneBuilder
    {
        public override void Build(World world) => world.CreateObject("Floor");
    }
}

/// <summary>Stands in for the notification component on the hub's object.</summary>
internal sealed class RecordingNotifier : Component, IMissYouNotifier
{
    public int Sent;

    public void SendWeMissYouNotification() => Sent++;
}

/// <summary>A scene component with a placed hub reference.</summary>
internal sealed class HubHolder : Component
{
    public Settings? hub;
}

/// <summary>Stands in for the game-service wrapper, which talks to a service this machine does not have.</summary>
internal sealed class RecordingGameService : Component, IGameServiceReporter
{
    public readonly List<string> Calls = new();

    public void UpdateLeaderboard(string leaderboardID, int score) => Calls.Add($"board {leaderboardID} {score}");

    public void UpdateIncremental(string achievmentID, int increment) => Calls.Add($"step {achievmentID} {increment}");
}
