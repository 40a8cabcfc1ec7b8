/*
 * Gives a test a headless world with a fixed seed, a fixed starting time and no log output. The
 * constructor builds the world and then the host over it, Steps drives the world directly, and
 * Dispose ends the world before deleting its folder.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Tests;

/// <summary>A headless world in a temporary data folder, removed again on dispose.</summary>
public sealed class TestWorld : IDisposable
{
    /// <summary>
    /// Only the path is made here; the GUID keeps worlds that are alive together out of each
    /// other's folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "plorvex-tests-" + Guid.NewGuid().ToString("N"));

    public TestWorld()
    {
        World = new World(new WorldOptions
        {
            DataDirectory = _folder,
            LoggerFactory = NullLoggerFactory.Instance,
            WallClock = new ManualWallClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)),
            Seed = 1234,
        });
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }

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
        World.Dispose();
        // A folder that does not exist also ends in the catch, since DirectoryNotFoundException is
        // an IOException.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
