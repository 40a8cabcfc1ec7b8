namespace Plorvex.Server.Database;

/// <summary>
/// Reading boards from a streaming replica (section "Server:Replica"; the replica's connection string is
/// <c>ConnectionStrings:PlorvexRead</c>, none by default). A reader sees data at most
/// <see cref="MaxLagSeconds"/> + <see cref="ProbeSeconds"/> old, plus the board cache's second.
/// </summary>
public sealed class ReplicaOptions
{
    /// <summary>A replica further behind the primary than this is not read from until it catches up.</summary>
    public double MaxLagSeconds { get; set; } = 5;

    /// <summary>How often the replica's health and lag are checked.</summary>
    public double ProbeSeconds { get; set; } = 1;

    /// <summary>After a player's own result, their reads on this instance go to the primary for this long, so they see it at once.</summary>
    public double ReadYourWritesSeconds { get; set; } = 10;

    public void Validate()
    {
        if (!(MaxLagSeconds > 0) || !(ProbeSeconds > 0) || !(ReadYourWritesSeconds >= 0))
        {
            throw new InvalidOperationException("Server:Replica: MaxLagSeconds and ProbeSeconds must be above 0, ReadYourWritesSeconds 0 or more.");
        }
    }
}
