namespace Plorvex.Server;

/// <summary>
/// Token buckets per client address and per player token (section "Server:RateLimits"). They are kept per
/// instance, so behind several instances a client may get up to that many times the rate.
/// </summary>
public sealed class RateLimitOptions
{
    public int PerAddressPerSecond { get; set; } = 100;
    public int PerAddressBurst { get; set; } = 200;
    public int PerPlayerPerSecond { get; set; } = 10;
    public int PerPlayerBurst { get; set; } = 30;
    /// <summary>New players per address and minute: creating players is the one write that needs no token.</summary>
    public int NewPlayersPerAddressPerMinute { get; set; } = 10;
    /// <summary>Link-code and recovery-key sign-ins tried per address and minute: each wrong one is a guess.</summary>
    public int SignInsPerAddressPerMinute { get; set; } = 10;
    /// <summary>Sign-ins tried per minute from all addresses together, so many addresses guess no faster than this.</summary>
    public int SignInsPerMinute { get; set; } = 600;
    /// <summary>Save uploads per device and minute; the game folds what waits into its newest save.</summary>
    public int SaveUploadsPerDevicePerMinute { get; set; } = 6;
}
