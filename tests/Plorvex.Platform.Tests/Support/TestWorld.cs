/*
 * Builds a headless world with a hand-set clock, a chosen seed and silent logging, so that a test
 * starts from a known state. The constructor settles the folder and the clock first, because the
 * world takes both, and then puts the host over the world. Tests advance time through the host
 * with RunFrames or by single fixed steps with Steps.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Tests.Support;

/// <summary>A headless world on a temporary data folder that is removed again when the test ends.</summary>
public sealed class TestWorld : IDisposable
{
    /// <summary>
    /// True only when no folder was passed in; a folder the caller supplied is left on disk by
    /// Dispose.
    /// </summary>
    private readonly bool _ownsFolder;

    public TestWorld(string? dataDirectory = null, DateTime? now = null, int seed = 1)
    {
        _ownsFolder = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("plorvex-test-").FullName;
        Clock = new ManualWallClock(now ?? new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local));
        World = new World(new WorldOptions
        {
            DataDirectory = DataDirectory,
            WallClock = Clock,
            Seed = seed,
            LoggerFactory = NullLoggerFactory.Instance,
        });
        Host = new HeadlessHost(World);
    }

    public string DataDirectory { get; }
    public ManualWallClock Clock { get; }
    public World World { get; }
    public HeadlessHost Host { get; }

    public void RunFrames(int frames) => Host.RunFrames(frames);

    /// <summary>Runs exactly <paramref name="count"/> fixed steps (one 0.02 s frame each).</summary>
    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            World.RunFrame(World.Clock.FixedDeltaTime);
        }
    }

    public void Dispose()
    {
        // The world ends first, so that it is finished with its files before the folder goes.
        World.Dispose();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }
}
