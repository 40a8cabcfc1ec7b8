using Plorvex.Server.Database;
using Plorvex.Server.Observability;
using Plorvex.Server.Rounds;

namespace Plorvex.Server;

/// <summary>The server's settings (configuration section "Server"); none of them is a secret.</summary>
public sealed class ServerOptions
{
    /// <summary>Largest request body; every body the API takes is far smaller.</summary>
    public int BodyLimitBytes { get; set; } = 4096;

    /// <summary>How much longer than the time since its round was opened a result may claim to have survived.</summary>
    public double ClockAllowanceSeconds { get; set; } = 5;

    /// <summary>How long a starting instance waits for the database before giving up.</summary>
    public double StartupWaitSeconds { get; set; } = 30;

    /// <summary>
    /// How long an instance reuses a board's top list it read; 0 reads it every time. A result accepted by this
    /// instance drops it at once; one accepted by another instance shows after at most this long.
    /// </summary>
    public int BoardTopCacheMilliseconds { get; set; } = 1000;

    public RateLimitOptions RateLimits { get; set; } = new();

    public TelemetryOptions Telemetry { get; set; } = new();

    public RoundExpiryOptions RoundExpiry { get; set; } = new();

    public ReplicaOptions Replica { get; set; } = new();

    /// <summary>The regular worlds' spawner; must match the game's arena tuning.</summary>
    public SpawnSchedule RegularSpawner { get; set; } = SpawnSchedule.Regular();

    /// <summary>The Rumble arena's spawner; must match the game's arena tuning.</summary>
    public SpawnSchedule RumbleSpawner { get; set; } = SpawnSchedule.Rumble();
}
