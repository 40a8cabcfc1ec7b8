namespace Plorvex.Server.Rounds;

/// <summary>How long an open round waits for its result, and how the job that clears the rest runs (section "Server:RoundExpiry").</summary>
public sealed class RoundExpiryOptions
{
    /// <summary>
    /// An open round with no result is kept this long, then removed. Longer than any offline play the game queues
    /// (its pending reports wait for the server across runs), so a result that can still come is never turned away.
    /// </summary>
    public double OpenRoundDays { get; set; } = 30;

    /// <summary>A removed round is remembered this long, so its late result gets the final 410 rather than a 404.</summary>
    public double RemovedRoundMemoryDays { get; set; } = 365;

    /// <summary>How often one instance looks for expired rounds.</summary>
    public double SweepMinutes { get; set; } = 10;

    /// <summary>Rounds removed per statement, so one sweep never holds a long lock over many rows.</summary>
    public int BatchSize { get; set; } = 5000;

    public TimeSpan OpenRoundLifetime => TimeSpan.FromDays(OpenRoundDays);

    public void Validate()
    {
        if (!(OpenRoundDays > 0) || !(RemovedRoundMemoryDays >= 0) || !(SweepMinutes > 0) || BatchSize < 1
            || OpenRoundDays > 3650 || RemovedRoundMemoryDays > 36500)
        {
            throw new InvalidOperationException(
                "Server:RoundExpiry: OpenRoundDays must be above 0 (at most 3650), RemovedRoundMemoryDays 0 or more, SweepMinutes above 0 and BatchSize at least 1.");
        }
    }
}
