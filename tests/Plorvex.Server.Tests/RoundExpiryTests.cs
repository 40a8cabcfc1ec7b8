/*
 * Checks the sweep that deletes open rounds past their age limit, by calling SweepOnce directly
 * rather than waiting for its timer. Rounds are opened through the server and then made old by
 * Age, which moves their stored times back; Scalar counts the rows left afterwards. SweepOnce
 * returns the number of rounds removed, or null when another holder of the advisory lock made it
 * skip. A last test covers settings that must stop the server from being built.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Npgsql;
using Plorvex.Server.Rounds;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>Open rounds that never got a result are removed after their time, and a result that comes later is told so for good.</summary>
[Collection(PostgresCollections.Rounds)]
public sealed class RoundExpiryTests(PostgresFixture postgres)
{
    [SkippableFact]
    public async Task An_expired_open_round_is_removed_and_its_late_result_gets_a_final_410_while_younger_rounds_stay()
    {
        var database = await postgres.NewDatabase();
        await using var server = await RunningServer.Start(database);
        var player = await server.CreatePlayer();
        var expired = await server.OpenRound(player.Token);
        var young = await server.OpenRound(player.Token);
        var answered = await server.OpenRound(player.Token);
        Assert.Equal(HttpStatusCode.OK, (await server.Submit(player.Token, answered, new RoundResult(0, 0.5, 0, 2, false))).StatusCode);
        // Opened 31 days ago (past the default 30), and one with its result given long ago: only the first goes.
        await Age(server, expired, TimeSpan.FromDays(31));
        // At 90 days this one is far older than the limit, so its given result is what keeps it.
        await Age(server, answered, TimeSpan.FromDays(90));
        // One day short of the 30-day limit, so the cut-off is tested from both sides: 31 goes, 29
        // stays.
        await Age(server, young, TimeSpan.FromDays(29));

        var removed = await Expiry(server).SweepOnce();

        Assert.Equal(1, removed);
        // The row is gone from the table, yet its owner gets 410 and not the 404 of an unknown id,
        // so a client can tell that retrying is pointless.
        var late = await Problems.Expect(await server.Submit(player.Token, expired, new RoundResult(1, 1, 1, 2, false)), HttpStatusCode.Gone);
        Assert.Contains("removed", late.Detail, StringComparison.Ordinal);
        // Another player naming that id learns nothing: it is unknown to them.
        var other = await server.CreatePlayer();
        await Problems.Expect(await server.Submit(other.Token, expired, new RoundResult(1, 1, 1, 2, false)), HttpStatusCode.NotFound);
        // Zero and not null: this sweep ran and found nothing more to remove.
        Assert.Equal(0, await Expiry(server).SweepOnce());
        // The young round serves to look up the player; the two rows left are the young and the
        // answered one.
        Assert.Equal(2, await Scalar(server, "SELECT count(*) FROM rounds WHERE player_id = (SELECT player_id FROM rounds WHERE round_id = $1)", young));
    }

    [SkippableFact]
    public async Task Only_one_instance_sweeps_at_a_time_and_the_others_skip()
    {
        var database = await postgres.NewDatabase();
        await using var first = await RunningServer.Start(database);
        await using var second = await RunningServer.Start(database);
        var player = await first.CreatePlayer();
        var round = await first.OpenRound(player.Token);
        await Age(first, round, TimeSpan.FromDays(40));

        // A plain transaction plays the part of another instance in the middle of its sweep.
        var source = first.Services.GetRequiredService<NpgsqlDataSource>();
        await using (var connection = await source.OpenConnectionAsync())
        await using (var transaction = await connection.BeginTransactionAsync())
        {
            // A transaction-level lock is released when its transaction ends, here by disposing it
            // at the end of the block without a commit.
            await using var hold = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", connection, transaction);
            hold.Parameters.Add(new NpgsqlParameter { Value = RoundExpiry.LockKey });
            await hold.ExecuteNonQueryAsync();

            // Null means skipped, and the count below confirms that the 40-day-old round was left
            // alone.
            Assert.Null(await Expiry(second).SweepOnce());
            Assert.Equal(1, await Scalar(first, "SELECT count(*) FROM rounds WHERE round_id = $1", round));
        }
        // With the lock free, the same instance that skipped before now removes the round.
        Assert.Equal(1, await Expiry(second).SweepOnce());
        Assert.Equal(0, await Scalar(first, "SELECT count(*) FROM rounds WHERE round_id = $1", round));
    }

    /// <summary>
    /// Needs no database: the error has to come from Build itself, before any server is started.
    /// </summary>
    [Theory]
    [InlineData("Server:RoundExpiry:OpenRoundDays=0")]
    [InlineData("Server:RoundExpiry:OpenRoundDays=-3")]
    [InlineData("Server:RoundExpiry:SweepMinutes=0")]
    [InlineData("Server:RoundExpiry:BatchSize=0")]
    public void A_setting_that_would_remove_rounds_at_once_or_never_sweep_stops_the_start(string setting)
    {
        var error = Assert.Throws<InvalidOperationException>(() =>
            ServerApp.Build(["--ConnectionStrings:Plorvex=Host=127.0.0.1", "--" + setting]));
        Assert.Contains("Server:RoundExpiry", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes the instance the server itself hosts, so the sweep runs with that server's settings.
    /// Single fails if there is none or more than one.
    /// </summary>
    private static RoundExpiry Expiry(RunningServer server) =>
        server.Services.GetServices<IHostedService>().OfType<RoundExpiry>().Single();

    /// <summary>
    /// Moves both times back by the same span. For an open round accepted_at is NULL and stays NULL
    /// after the subtraction, so ageing does not make it look answered. The row count guards
    /// against a wrong id.
    /// </summary>
    private static async Task Age(RunningServer server, Guid round, TimeSpan age)
    {
        var source = server.Services.GetRequiredService<NpgsqlDataSource>();
        await using var command = source.CreateCommand("UPDATE rounds SET opened_at = opened_at - $2, accepted_at = accepted_at - $2 WHERE round_id = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = round });
        command.Parameters.Add(new NpgsqlParameter { Value = age });
        Assert.Equal(1, await command.ExecuteNonQueryAsync());
    }

    /// <summary>
    /// Runs a query whose $1 is the round id and returns its count as a long.
    /// </summary>
    private static async Task<long> Scalar(RunningServer server, string sql, Guid round)
    {
        var source = server.Services.GetRequiredService<NpgsqlDataSource>();
        await using var command = source.CreateCommand(sql);
        command.Parameters.Add(new NpgsqlParameter { Value = round });
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
