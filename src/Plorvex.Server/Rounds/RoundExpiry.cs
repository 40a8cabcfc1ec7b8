using Microsoft.Extensions.Options;
using Npgsql;
using Plorvex.Server.Observability;

namespace Plorvex.Server.Rounds;

/// <summary>
/// Removes open rounds whose result never came within <see cref="RoundExpiryOptions.OpenRoundDays"/>, remembering
/// each one's id for a while so a very late result is told it is gone (410) rather than unknown. Every instance
/// runs the job; a transaction-scoped advisory lock lets one of them do each sweep, and the others skip it. It also
/// counts the open rounds for the metrics.
/// </summary>
public sealed class RoundExpiry(NpgsqlDataSource database, IOptions<ServerOptions> options, ServerMetrics metrics, ILogger<RoundExpiry> log)
    : BackgroundService
{
    /// <summary>The advisory lock's key; distinct from the migrations' one.</summary>
    public const long LockKey = 0x504C5256_45585052; // "PLRVEXPR"

    private RoundExpiryOptions Settings => options.Value.RoundExpiry;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(Settings.SweepMinutes));
        do
        {
            try
            {
                await SweepOnce(stop);
            }
            catch (Exception ex) when (ex is NpgsqlException or TimeoutException or InvalidOperationException && !stop.IsCancellationRequested)
            {
                // The next tick tries again; a database that is down is the health check's to report.
                log.LogWarning("Round expiry skipped this time: {Reason}", ex.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stop));
    }

    /// <summary>One sweep: the rounds removed now, or null when another instance holds the lock.</summary>
    public async Task<long?> SweepOnce(CancellationToken cancel = default)
    {
        var settings = Settings;
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_try_advisory_xact_lock($1)", connection, transaction))
        {
            lockCommand.Parameters.Add(new NpgsqlParameter { Value = LockKey });
            if (await lockCommand.ExecuteScalarAsync(cancel) is not true)
            {
                return null;
            }
        }
        long removed = 0;
        while (true)
        {
            await using var move = new NpgsqlCommand(
                "WITH gone AS (DELETE FROM rounds WHERE round_id IN (" +
                "SELECT round_id FROM rounds WHERE accepted_at IS NULL AND opened_at < clock_timestamp() - $1 ORDER BY opened_at LIMIT $2) " +
                "RETURNING round_id, player_id, opened_at) " +
                "INSERT INTO removed_rounds (round_id, player_id, opened_at, removed_at) SELECT round_id, player_id, opened_at, clock_timestamp() FROM gone " +
                "ON CONFLICT (round_id) DO NOTHING", connection, transaction);
            move.Parameters.Add(new NpgsqlParameter { Value = settings.OpenRoundLifetime });
            move.Parameters.Add(new NpgsqlParameter { Value = settings.BatchSize });
            var batch = await move.ExecuteNonQueryAsync(cancel);
            removed += batch;
            if (batch < settings.BatchSize)
            {
                break;
            }
        }
        await using (var forget = new NpgsqlCommand("DELETE FROM removed_rounds WHERE removed_at < clock_timestamp() - $1", connection, transaction))
        {
            forget.Parameters.Add(new NpgsqlParameter { Value = TimeSpan.FromDays(settings.RemovedRoundMemoryDays) });
            await forget.ExecuteNonQueryAsync(cancel);
        }
        await using (var count = new NpgsqlCommand("SELECT count(*) FROM rounds WHERE accepted_at IS NULL AND closed_at IS NULL", connection, transaction))
        {
            metrics.OpenRounds(Convert.ToInt64(await count.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture));
        }
        await transaction.CommitAsync(cancel);
        if (removed > 0)
        {
            log.LogInformation("Removed {Count} open rounds older than {Days} days that never got a result", removed, settings.OpenRoundDays);
        }
        return removed;
    }
}
