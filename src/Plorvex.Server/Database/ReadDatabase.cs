using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Npgsql;
using Plorvex.Server.Http;

namespace Plorvex.Server.Database;

/// <summary>
/// Where reads go: the replica while it answers and keeps up, else the primary. A failing replica is noticed by
/// the read that meets it (which is retried on the primary at once) or by the probe, logged once, and read from
/// again once the probe finds it back and caught up, logged once too. Without a replica every read goes to the
/// primary.
/// </summary>
public sealed class ReadDatabase(NpgsqlDataSource primary, NpgsqlDataSource? replica, IOptions<ServerOptions> options, TimeProvider time, ILogger<ReadDatabase> log)
{
    private readonly ConcurrentDictionary<long, long> _recentWriters = new();
    private int _replicaUsable = replica is null ? 0 : 1;

    public NpgsqlDataSource Primary => primary;

    public NpgsqlDataSource? Replica => replica;

    public bool ReplicaUsable => Volatile.Read(ref _replicaUsable) == 1;

    private ReplicaOptions Settings => options.Value.Replica;

    /// <summary>The source for a read by <paramref name="playerId"/> (null: a reader without a token).</summary>
    public NpgsqlDataSource For(long? playerId)
    {
        if (replica is null || !ReplicaUsable)
        {
            return primary;
        }
        if (playerId is { } id && _recentWriters.TryGetValue(id, out var wrote)
            && time.GetElapsedTime(wrote) < TimeSpan.FromSeconds(Settings.ReadYourWritesSeconds))
        {
            return primary;
        }
        return replica;
    }

    /// <summary>A player's write was committed: their own next reads see it.</summary>
    public void Wrote(long playerId)
    {
        if (replica is null)
        {
            return;
        }
        _recentWriters[playerId] = time.GetTimestamp();
        if (_recentWriters.Count > 100_000)
        {
            Forget();
        }
    }

    /// <summary>
    /// A read on <paramref name="used"/> failed: true when it was the replica and it cannot be reached (the caller
    /// retries on the primary), false when the failure is the caller's to handle.
    /// </summary>
    public bool ReadFailed(NpgsqlDataSource used, Exception error)
    {
        if (!ReferenceEquals(used, replica) || !ErrorHandling.IsDatabaseUnavailable(error))
        {
            return false;
        }
        MarkDown(error.Message);
        return true;
    }

    /// <summary>The probe: is the replica reachable, and how far behind is it.</summary>
    public async Task Probe(CancellationToken cancel)
    {
        if (replica is null)
        {
            return;
        }
        double lag;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, Settings.ProbeSeconds * 2)));
            // Nothing waiting to be replayed means no lag, however long ago the last change came.
            await using var command = replica.CreateCommand(
                "SELECT CASE WHEN NOT pg_is_in_recovery() OR pg_last_wal_receive_lsn() = pg_last_wal_replay_lsn() THEN 0 " +
                "ELSE COALESCE(extract(epoch FROM clock_timestamp() - pg_last_xact_replay_timestamp()), 0) END::float8");
            lag = Convert.ToDouble(await command.ExecuteScalarAsync(timeout.Token), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (!cancel.IsCancellationRequested && (ErrorHandling.IsDatabaseUnavailable(ex) || ex is OperationCanceledException))
        {
            MarkDown(ex is OperationCanceledException ? "it did not answer in time" : ex.Message);
            return;
        }
        if (lag > Settings.MaxLagSeconds)
        {
            MarkDown($"it is {lag:0.0} s behind the primary");
        }
        else if (Interlocked.Exchange(ref _replicaUsable, 1) == 0)
        {
            log.LogInformation("Board reads go to the read replica again");
        }
    }

    private void MarkDown(string reason)
    {
        if (Interlocked.Exchange(ref _replicaUsable, 0) == 1)
        {
            log.LogWarning("Board reads go to the primary: the read replica cannot be used ({Reason})", reason);
        }
    }

    private void Forget()
    {
        var window = TimeSpan.FromSeconds(Settings.ReadYourWritesSeconds);
        foreach (var (id, wrote) in _recentWriters)
        {
            if (time.GetElapsedTime(wrote) >= window)
            {
                _recentWriters.TryRemove(id, out _);
            }
        }
    }
}
