/*
 * Composes the full game for a test with a hand-set clock, a fixed seed and no log output, so runs
 * are repeatable. The constructor builds the world and its headless host, RunFrames steps it, and
 * Dispose ends it.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Timing;

namespace Plorvex.Tests.Support;

/// <summary>The game as composed for play (scenes, hub objects, services), headless, on a temporary data folder.</summary>
internal sealed class GameWorld : IDisposable
{
    /// <summary>
    /// True only when no folder was passed in. A caller's own folder outlives Dispose, so a second
    /// GameWorld can be opened on the same data.
    /// </summary>
    private readonly bool _ownsFolder;

    public GameWorld(string? dataDirectory = null, IReadOnlyDictionary<string, string>? arguments = null, DateTime? now = null)
    {
        _ownsFolder = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("plorvex-game-").FullName;
        Clock = new ManualWallClock(now ?? new DateTime(2026, 12, 23, 10, 0, 0));
        World = GameSetup.CreateWorld(new WorldOptions
        {
            DataDirectory = DataDirectory,
            LoggerFactory = NullLoggerFactory.Instance,
            WallClock = Clock,
            Seed = 1,
            Arguments = arguments ?? new Dictionary<string, string>(),
        });
        Host = new HeadlessHost(World);
    }

    public string DataDirectory { get; }
    public ManualWallClock Clock { get; }
    public World World { get; }
    public HeadlessHost Host { get; }

    public void RunFrames(int frames) => Host.RunFrames(frames);

    public void Dispose()
    {
        // The world ends first, while its data folder still exists.
        World.Dispose();
        if (_ownsFolder)
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
