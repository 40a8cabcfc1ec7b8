/*
 * Each call names a new path under the temp folder from a fresh GUID, so two worlds do not share a
 * data directory, while the fixed wall clock and seed give them the same starting inputs.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Timing;

namespace Plorvex.Bench;

/// <summary>A quiet headless world in a throwaway folder for benchmarks.</summary>
internal static class BenchWorld
{
    public static World Create() => new(new WorldOptions
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "plorvex-bench-" + Guid.NewGuid().ToString("N")),
        LoggerFactory = NullLoggerFactory.Instance,
        WallClock = new ManualWallClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)),
        Seed = 7,
    });
}
