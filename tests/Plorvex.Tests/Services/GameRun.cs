using Plorvex.Platform.Ads;
using Plorvex.Platform.Ads.Testing;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Timing;
using Plorvex.PlayerData;
using Plorvex.Tests.PlayerData;

namespace Plorvex.Tests.Services;

/// <summary>
/// One app run of the game as the executable composes it (real save file, preference store, SQLite game service
/// and notification schedule in a temporary data folder), with the scripted double for rewarded videos unless
/// realVideo is set. The main menu is loaded and one frame has run, so every wrapper has started.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public static readonly DateTime FirstDay = new(2026, 12, 23, 9, 30, 0);

    private bool _ended;

    public GameRun(TempFolder folder, DateTime? now = null, string? fromNotification = null, bool realVideo = false,
        Action<World>? beforeMenu = null)
    {
        Folder = folder;
        Clock = new ManualWallClock(now ?? FirstDay);
        var arguments = new Dictionary<string, string>();
        if (fromNotification is not null)
        {
            arguments["from-notification"] = fromNotification;
        }
        World = new World(new WorldOptions
        {
            DataDirectory = folder.Path,
            LoggerFactory = Logs,
            WallClock = Clock,
            Arguments = arguments,
        });
        if (!realVideo)
        {
            Video = World.AddSystem(new ScriptedRewardedVideo());
            World.Services.Set<IRewardedVideoService>(Video);
        }
        GameSetup.Configure(World);
        World.Scenes.Register(1, "Arena", () => new EmptyScene());
        Host = new HeadlessHost(World);
        beforeMenu?.Invoke(World);
        World.Scenes.LoadImmediately(0);
        Host.RunFrames(1);
    }

    public TempFolder Folder { get; }
    public ManualWallClock Clock { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public LogRecorder Logs { get; } = new();

    /// <summary>The scripted video service; null when the run uses the desktop one.</summary>
    public ScriptedRewardedVideo? Video { get; }

    public Settings Hub => Settings.Instance!;

    public SaveInfo ReadFile() => new SaveFile(World.Data.File(SaveFile.FileName), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance).Read();

    /// <summary>Leaves for the arena and comes back, so the main menu's objects are created a second time.</summary>
    public void ReloadMainMenu()
    {
        World.Scenes.LoadScene(1);
        Host.RunFrames(1);
        World.Scenes.LoadScene(0);
        Host.RunFrames(2);
    }

    public List<T> All<T>() where T : class
    {
        var found = new List<T>();
        World.Objects.FindObjectsOfType(found, includeInactive: true);
        return found;
    }

    /// <summary>Quits the app as the host does: the quit notification, then the end of the world.</summary>
    public void Quit()
    {
        World.NotifyQuit();
        Dispose();
    }

    public void Dispose()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        World.Dispose();
    }

    private sealed class EmptyScene : SceneBuilder
    {
        public override void Build(World world) => world.CreateObject("Floor");
    }
}
