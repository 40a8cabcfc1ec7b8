using Plorvex.Server.Database;
using Plorvex.Server.Observability;
using Plorvex.Server.Players;
using Plorvex.Server.Rounds;

namespace Plorvex.Server;

/// <summary>The server's settings (configuration section "Server"); none of them is a secret.</summary>
public sealed class ServerOptions
{
    /// <summary>Largest request body; every body the API takes is far smaller.</summary>
    public int BodyLimitBytes { get; set; } = 4096;

    /// <summary>
    /// How much longer than the time it had a result may claim to have survived. A player's rounds are laid end to
    /// end, so time claimed beyond the clock is taken from the next round: the allowance is counted once, not per round.
    /// </summary>
    public double ClockAllowanceSeconds { get; set; } = 5;

    /// <summary>Open rounds one player may hold; opening one more closes the oldest (the game plays one at a time).</summary>
    public int MaxOpenRoundsPerPlayer { get; set; } = 4;

    /// <summary>
    /// Least time between the end of one accepted Rumble round and the start of the next: the game's gate waits a
    /// calendar day by the local clock, which a daylight-saving change can make an hour shorter.
    /// </summary>
    public double RumbleGapHours { get; set; } = 23;

    /// <summary>How long an instance waits for the database before giving up.</summary>
    public double StartupWaitSeconds { get; set; } = 30;

    /// <summary>How long a read (boards, one's own data) may wait for the database before it is answered 503.</summary>
    public double ReadTimeoutSeconds { get; set; } = 3;

    /// <summary>How long a write (sign-up, rename, rounds, achievements) may wait for the database before it is answered 503.</summary>
    public double WriteTimeoutSeconds { get; set; } = 8;

    /// <summary>
    /// How long an instance reuses a board's top list it read; 0 reads it every time. A result accepted by this
    /// instance drops it at once; one accepted by another instance shows after at most this long.
    /// </summary>
    public int BoardTopCacheMilliseconds { get; set; } = 1000;

    /// <summary>
    /// Proxies (addresses) and proxy networks (CIDR, such as 10.0.0.0/8) whose X-Forwarded-For and X-Forwarded-Proto
    /// are believed; none by default, so a client cannot choose its own address. Behind a load balancer or TLS proxy
    /// list its address here, or every player shares the proxy's rate limits.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    public string[] TrustedNetworks { get; set; } = [];

    public RateLimitOptions RateLimits { get; set; } = new();

    public TelemetryOptions Telemetry { get; set; } = new();

    public RoundExpiryOptions RoundExpiry { get; set; } = new();

    public ReplicaOptions Replica { get; set; } = new();

    /// <summary>"Server:Names:RefusedWordsFile": words no name may hold (see RefusedWords); none by default.</summary>
    public NameOptions Names { get; set; } = new();

    /// <summary>The regular worlds' spawner; must match the game's arena tuning.</summary>
    public SpawnSchedule RegularSpawner { get; set; } = SpawnSchedule.Regular();

    /// <summary>The Rumble arena's spawner; must match the game's arena tuning.</summary>
    public SpawnSchedule RumbleSpawner { get; set; } = SpawnSchedule.Rumble();

    /// <summary>Refuses settings that would switch a rule off or make no sense, naming the setting.</summary>
    public void Validate()
    {
        RegularSpawner.Validate("Server:RegularSpawner");
        RumbleSpawner.Validate("Server:RumbleSpawner");
        if (MaxOpenRoundsPerPlayer < 1 || !(RumbleGapHours >= 0) || !(ClockAllowanceSeconds >= 0)
            || !(ReadTimeoutSeconds > 0) || !(WriteTimeoutSeconds > 0))
        {
            throw new InvalidOperationException(
                "Server:ReadTimeoutSeconds and WriteTimeoutSeconds must be above 0, MaxOpenRoundsPerPlayer 1 or more, RumbleGapHours and ClockAllowanceSeconds 0 or more.");
        }
    }
}
