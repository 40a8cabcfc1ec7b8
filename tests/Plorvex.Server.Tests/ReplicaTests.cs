/*
 * Starts a primary and a streaming replica of it, puts one server in front of both, and stops,
 * starts or pauses them to see where board reads come from. Both tests take the same path: create
 * the database on the primary, start the replica, start the server with both connection strings,
 * write rounds with Accept and read boards over HTTP. A write has to show on the board before a
 * database is disturbed, so each step that depends on replication or on the server's probe is
 * waited for with Until. Reads that must succeed at once are asserted directly, without polling.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Plorvex.Server.Boards;
using Plorvex.Server.Database;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;
using Plorvex.Testing.Postgres;

namespace Plorvex.Server.Tests;

/// <summary>Board reads from a real streaming replica of a primary, each in a throwaway cluster of its own.</summary>
public sealed class ReplicaTests
{
    /// <summary>
    /// Limit for one Until call, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public async Task Boards_come_from_the_replica_fall_back_to_the_primary_once_logged_and_go_back_when_it_returns()
    {
        // Has to come first, because FindBinaries()! below takes it for granted that the binaries
        // were found.
        PostgresFixture.RequireBinaries();
        await using var primary = await PostgresCluster.StartNew(PostgresCluster.FindBinaries()!);
        var database = await primary.CreateDatabase("game");
        await using var replica = await primary.StartReplica();
        var log = new LogCapture();
        // The large clock allowance lets Accept report 60 s in a round opened a moment ago, and
        // the 0.2 s probe keeps the waits for a replica switch short.
        await using var server = await RunningServer.Start(database,
            [.. RunningServer.Unlimited, "Server:ClockAllowanceSeconds=100000", "ConnectionStrings:PlorvexRead=" + replica.ConnectionString("game"), "Server:Replica:ProbeSeconds=0.2"],
            builder => builder.Logging.AddProvider(log));
        var player = await server.CreatePlayer("Reader One");
        await Accept(server, player.Token, kills: 3);
        await Until(async () => (await server.Board(BoardCatalog.AllTimeKills)).Top.Any(e => e.Score == 3));

        // With the primary stopped, a board still reads: it comes from the replica.
        primary.Stop();
        Assert.Contains((await server.Board(BoardCatalog.AllTimeKills)).Top, e => e.Name == "Reader One");
        primary.Start();
        // The primary's pooled connections died with it; wait until it serves again before the replica goes.
        await Until(async () => (await server.Send(HttpMethod.Get, WireRoutes.Ready)).IsSuccessStatusCode
            && (await server.Send(HttpMethod.Get, WireRoutes.Me, player.Token)).IsSuccessStatusCode);

        // The replica stops: reads carry on from the primary at once, and the switch is logged once.
        replica.Stop();
        // These reads are not polled, so one failed or empty answer while the server changes over
        // fails the test.
        for (var i = 0; i < 5; i++)
        {
            Assert.Contains((await server.Board(BoardCatalog.AllTimeKills)).Top, e => e.Name == "Reader One");
        }
        // The condition is a count of exactly one, so a second such line would keep it false and
        // run into the time limit.
        await Until(() => Task.FromResult(log.Lines.Count(l => l.Contains("read replica cannot be used", StringComparison.Ordinal)) == 1));
        Assert.Single(log.Lines, l => l.Contains("read replica cannot be used", StringComparison.Ordinal));

        replica.Start();
        await Until(() => Task.FromResult(server.Services.GetRequiredService<ReadDatabase>().ReplicaUsable));
        // Checked without waiting, so the line has to be in the log by the time ReplicaUsable
        // turns true.
        Assert.Single(log.Lines, l => l.Contains("go to the read replica again", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_player_sees_their_own_result_at_once_and_everyone_else_within_the_lag_bound()
    {
        PostgresFixture.RequireBinaries();
        await using var primary = await PostgresCluster.StartNew(PostgresCluster.FindBinaries()!);
        var database = await primary.CreateDatabase("game");
        await using var replica = await primary.StartReplica();
        // A lag limit of 1 s takes a stalled replica out of use quickly, and a top cache of 0 ms
        // keeps an old cached list from being mistaken for an old replica.
        await using var server = await RunningServer.Start(database,
            [.. RunningServer.Unlimited, "Server:ClockAllowanceSeconds=100000", "ConnectionStrings:PlorvexRead=" + replica.ConnectionString("game"),
             "Server:Replica:ProbeSeconds=0.2", "Server:Replica:MaxLagSeconds=1", "Server:BoardTopCacheMilliseconds=0"]);
        var writer = await server.CreatePlayer("Writer");
        var other = await server.CreatePlayer("Other");
        await Accept(server, writer.Token, kills: 1);
        await Until(async () => (await server.Board(BoardCatalog.AllTimeKills, other.Token)).Top.Any(e => e.Name == "Writer"));

        // The replica stops replaying: it falls behind from here on.
        await Replay(replica, pause: true);
        // The primary now holds 1 + 4 = 5 kills, while the paused replica stays at 1.
        await Accept(server, writer.Token, kills: 4);

        // Read once, with no retry: the writer must get 5 even though the replica still says 1.
        var own = await server.Board(BoardCatalog.AllTimeKills, writer.Token);
        Assert.Equal(5, own.Me!.Score);
        // Another reader may see the old total for a moment, but never for longer than the bound.
        await Until(async () => (await server.Board(BoardCatalog.AllTimeKills, other.Token)).Top.Single(e => e.Name == "Writer").Score == 5);
        // Replay is still paused, so the other reader can have got 5 from the primary alone.
        Assert.False(server.Services.GetRequiredService<ReadDatabase>().ReplicaUsable);

        await Replay(replica, pause: false);
        await Until(() => Task.FromResult(server.Services.GetRequiredService<ReadDatabase>().ReplicaUsable));
        // A replica that counts as usable again must already have replayed the second round, so
        // one read is enough.
        Assert.Equal(5, (await server.Board(BoardCatalog.AllTimeKills, other.Token)).Top.Single(e => e.Name == "Writer").Score);
    }

    /// <summary>
    /// Opens a round and reports it at once as 60 s in world 2. Kills are also passed as shots,
    /// since a result with more kills than shots is refused.
    /// </summary>
    private static async Task Accept(RunningServer server, string token, int kills)
    {
        var round = await server.OpenRound(token);
        var response = await server.Submit(token, round, new RoundResult(kills, 60, kills, 2, false));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Connects straight to the replica, because PostgreSQL accepts these two functions only on a
    /// server in recovery. Without pooling, the session ends when the connection is disposed.
    /// </summary>
    private static async Task Replay(PostgresCluster replica, bool pause)
    {
        await using var connection = new NpgsqlConnection(replica.ConnectionString("game", maxPool: 1) + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(pause ? "SELECT pg_wal_replay_pause()" : "SELECT pg_wal_replay_resume()", connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Tests the condition before the clock, so one that already holds returns without delay. An
    /// exception from the condition is not caught and ends the wait at once.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(clock.Elapsed < Patience, "the condition did not come true in time");
            await Task.Delay(100);
        }
    }
}
