using Microsoft.Extensions.Logging;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Hosting;

/// <summary>What one app run is made of: where its files live, its clocks, seed, backend and logging.</summary>
public sealed class WorldOptions
{
    /// <summary>The persistent data folder; null for the platform's default location.</summary>
    public string? DataDirectory { get; init; }
    public int? Seed { get; init; }
    public IWallClock WallClock { get; init; } = new SystemWallClock();
    public IPlatformBackend Backend { get; init; } = new HeadlessBackend();
    /// <summary>Where null, the world logs to standard error and to a log file in the data folder.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;
    public string PackageIdentifier { get; init; } = "com.plorvex.game";
    /// <summary>Command-line values a service or the game may read (e.g. "from-notification").</summary>
    public IReadOnlyDictionary<string, string> Arguments { get; init; } = new Dictionary<string, string>();
    /// <summary>
    /// Player files (save, preferences) are written by <see cref="World.Files"/> on a thread of its own, so a
    /// frame never waits for the disk. Off, each write is on disk when it returns (what tests that read the
    /// disk right after a step need).
    /// </summary>
    public bool BackgroundWrites { get; init; }
}
