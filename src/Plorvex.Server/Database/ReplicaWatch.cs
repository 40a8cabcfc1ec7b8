namespace Plorvex.Server.Database;

/// <summary>Probes the read replica on a timer, so reads go back to it once it answers and keeps up again.</summary>
public sealed class ReplicaWatch(ReadDatabase reads, Microsoft.Extensions.Options.IOptions<ServerOptions> options) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (reads.Replica is null)
        {
            return;
        }
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.Value.Replica.ProbeSeconds));
        do
        {
            await reads.Probe(stop);
        }
        while (await timer.WaitForNextTickAsync(stop));
    }
}
