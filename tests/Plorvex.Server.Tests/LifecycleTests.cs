/*
 * Checks how a server starts, shares a database with other instances, and behaves when that
 * database stops or hangs. Each test starts one or more servers on a new database and looks at
 * them through their HTTP routes or their own data source. The outage tests follow one order:
 * create players while the database answers, stop or freeze the cluster, check the refusals, then
 * bring it back in a finally block and poll until requests succeed again.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using Npgsql;
using Plorvex.Server.Database;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>
/// Tests here stop and freeze the cluster itself, which would fail any test using it at that
/// moment. xUnit runs the tests of one collection one after another, so they cannot disturb each
/// other.
/// </summary>
[Collection(PostgresCollections.Outages)]
public sealed class LifecycleTests(PostgresFixture postgres)
{
    /// <summary>
    /// Each row gives text to append to the connection string, then the expected plan mode,
    /// NoResetOnClose, MaxAutoPrepare, jit and time-out. The work_mem row names Options without a
    /// plan mode or jit and still expects both defaults, so the server has to add to Options and
    /// not only fill it in when absent. The last row keeps its own jit and 20 seconds but still
    /// gains force_generic_plan.
    /// </summary>
    public static readonly TheoryData<string, string, bool, int, string, int> SessionSettings = new()
    {
        // What the connection string leaves out, the server sets; what it says, stays. A connection is given up on
        // after the shorter route time-out (3 s).
        { "", "force_generic_plan", true, 64, "off", 3 },
        { ";Options=-c plan_cache_mode=auto;No Reset On Close=false;Max Auto Prepare=0", "auto", false, 0, "off", 3 },
        { ";Options=-c work_mem=8MB", "force_generic_plan", true, 64, "off", 3 },
        { ";Options=-c jit=on;Timeout=20", "force_generic_plan", true, 64, "on", 20 },
    };

    [SkippableTheory]
    [MemberData(nameof(SessionSettings))]
    public async Task The_servers_sessions_run_generic_plans_without_jit_unless_the_connection_string_says_otherwise(string extra, string planCacheMode, bool noReset,
        int autoPrepare, string jit, int connectTimeout)
    {
        var database = await postgres.NewDatabase();
        // Each non-empty extra begins with a semicolon because it is joined straight onto the
        // connection string.
        await using var server = await RunningServer.Start(database + extra);
        // Taken from the server's own container, so the session examined is set up as those that
        // serve requests.
        var source = server.Services.GetRequiredService<NpgsqlDataSource>();
        await using var connection = await source.OpenConnectionAsync();
        await using var show = new NpgsqlCommand("SHOW plan_cache_mode", connection);
        Assert.Equal(planCacheMode, (string?)await show.ExecuteScalarAsync());
        await using var showJit = new NpgsqlCommand("SHOW jit", connection);
        Assert.Equal(jit, (string?)await showJit.ExecuteScalarAsync());
        // SHOW reports what PostgreSQL holds for the session. The next three values are settings
        // of Npgsql on the client side, so they are read back from the connection string.
        var settings = new NpgsqlConnectionStringBuilder(connection.ConnectionString);
        Assert.Equal(noReset, settings.NoResetOnClose);
        Assert.Equal(autoPrepare, settings.MaxAutoPrepare);
        Assert.Equal(connectTimeout, settings.Timeout);
    }

    [SkippableFact]
    public async Task Instances_starting_together_on_an_empty_database_apply_each_migration_once()
    {
        postgres.Require();
        var database = await postgres.NewDatabase();
        // Task.Run puts each start on the thread pool, so even the part of Start before its first
        // await can overlap with the others and the six compete for the migrations.
        var servers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => RunningServer.Start(database))));
        try
        {
            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync();
            await using var select = new NpgsqlCommand("SELECT version, count(*) FROM schema_migrations GROUP BY version ORDER BY version", connection);
            var applied = new List<(int, long)>();
            await using (var reader = await select.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    applied.Add((reader.GetInt32(0), reader.GetInt64(1)));
                }
            }
            // A migration applied twice would count 2 and a missed one would have no row, so both
            // break the equality. Order matters too: the rows come sorted by version, and
            // Embedded() must yield its migrations in that order.
            Assert.Equal(Migrator.Embedded().Select(m => (m.Version, 1L)), applied);
            foreach (var server in servers)
            {
                Assert.Equal(HttpStatusCode.OK, (await server.Send(HttpMethod.Get, WireRoutes.Ready)).StatusCode);
            }
            // Stateless: made on one, known to all.
            var player = await servers[0].CreatePlayer();
            Assert.Equal(HttpStatusCode.OK, (await servers[^1].Send(HttpMethod.Get, WireRoutes.Me, player.Token)).StatusCode);
        }
        finally
        {
            // In a finally block so that a failed assertion still stops all six servers.
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }

    [SkippableFact]
    public async Task With_the_database_down_the_server_is_live_but_not_ready_and_asks_clients_to_retry()
    {
        postgres.Require();
        await using var server = await RunningServer.Start(await postgres.NewDatabase());
        // Created before the outage because the token is needed during it and again for the
        // recovery check.
        var player = await server.CreatePlayer();
        Assert.Equal(HttpStatusCode.OK, (await server.Send(HttpMethod.Get, WireRoutes.Ready)).StatusCode);

        postgres.Cluster!.Stop();
        try
        {
            // Health answers without the database and readiness does not, so an outage marks the
            // instance as not ready while it still counts as live.
            Assert.Equal(HttpStatusCode.OK, (await server.Send(HttpMethod.Get, WireRoutes.Health)).StatusCode);
            var ready = await server.Send(HttpMethod.Get, WireRoutes.Ready);
            await Problems.Expect(ready, HttpStatusCode.ServiceUnavailable);
            // Both requests start as the array is built and are in flight together; the loop only
            // awaits them in turn. One comes without a token and one with, so both kinds of write
            // must give 503 with a Retry-After header.
            foreach (var write in new[]
                     {
                         server.Send(HttpMethod.Post, WireRoutes.Players, null, new CreatePlayerRequest("While Down"), WireJsonContext.Default.CreatePlayerRequest),
                         server.Send(HttpMethod.Post, WireRoutes.Rounds, player.Token, new OpenRoundRequest(Guid.NewGuid()), WireJsonContext.Default.OpenRoundRequest),
                     })
            {
                var response = await write;
                await Problems.Expect(response, HttpStatusCode.ServiceUnavailable);
                Assert.NotNull(response.Headers.RetryAfter);
            }
        }
        finally
        {
            // The cluster belongs to the fixture, so it must run again even when an assertion
            // above has failed.
            postgres.Cluster.Start();
        }

        // Back: the pool drops its dead connections as it meets them, so the first answers may still be 503.
        var status = HttpStatusCode.ServiceUnavailable;
        // Up to 50 tries with 100 ms between them, so the pool gets about five seconds, plus the
        // time of the requests, to recover.
        for (var attempt = 0; attempt < 50 && status != HttpStatusCode.OK; attempt++)
        {
            status = (await server.Send(HttpMethod.Get, WireRoutes.Me, player.Token)).StatusCode;
            if (status != HttpStatusCode.OK)
            {
                await Task.Delay(100);
            }
        }
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(HttpStatusCode.OK, (await server.Send(HttpMethod.Get, WireRoutes.Ready)).StatusCode);
    }

    [SkippableFact]
    public async Task With_the_database_hanging_readiness_and_every_route_answer_503_within_their_time_outs()
    {
        postgres.Require();
        Skip.IfNot(OperatingSystem.IsLinux(), "Freezing the PostgreSQL processes reads /proc");
        // Time-outs of two seconds are added to the shared settings, which keeps the whole test
        // short and well inside the client's 12 seconds.
        await using var server = await RunningServer.Start(await postgres.NewDatabase(),
            [.. RunningServer.Unlimited, "Server:ReadTimeoutSeconds=2", "Server:WriteTimeoutSeconds=2"]);
        var player = await server.CreatePlayer();
        var known = await server.CreatePlayer();
        // Its token is remembered, so its requests reach the database only for their own work.
        Assert.Equal(HttpStatusCode.OK, (await server.Send(HttpMethod.Get, WireRoutes.Me, known.Token)).StatusCode);
        // Far more than readiness's 2 s and a route's time-out with the cancel that follows it, far less than the
        // quarter of a minute a hung database used to hold each request.
        using var impatient = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(12) };

        // Freezing differs from stopping: connections stay open but nothing answers, so only the
        // server's own time-outs can end a request.
        postgres.Cluster!.Freeze();
        try
        {
            // The client's limit is part of the check: an answer slower than 12 seconds throws
            // here before any status can be compared.
            await Problems.Expect(await impatient.GetAsync(WireRoutes.Ready), HttpStatusCode.ServiceUnavailable);
            // The board read carries a token not presented since it was issued, the other two a
            // token the server remembers, so both paths must time out cleanly. In the raw string,
            // doubled braces insert the id and single ones are plain JSON.
            foreach (var (method, path, token, body) in new (HttpMethod, string, string, string?)[]
                     {
                         (HttpMethod.Get, WireRoutes.Board(Boards.BoardCatalog.KillsInGame), player.Token, null),
                         (HttpMethod.Get, WireRoutes.Me, known.Token, null),
                         (HttpMethod.Post, WireRoutes.Rounds, known.Token, $$"""{"roundId":"{{Guid.NewGuid()}}"}"""),
                     })
            {
                using var request = new HttpRequestMessage(method, path);
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                if (body is not null)
                {
                    request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                }
                var response = await impatient.SendAsync(request);
                await Problems.Expect(response, HttpStatusCode.ServiceUnavailable);
                Assert.NotNull(response.Headers.RetryAfter);
            }
        }
        finally
        {
            postgres.Cluster.Thaw();
        }

        var status = HttpStatusCode.ServiceUnavailable;
        // Same recovery loop as after a stop, with up to 100 tries, or about ten seconds of
        // pauses.
        for (var attempt = 0; attempt < 100 && status != HttpStatusCode.OK; attempt++)
        {
            status = (await server.Send(HttpMethod.Get, WireRoutes.Me, player.Token)).StatusCode;
            if (status != HttpStatusCode.OK)
            {
                await Task.Delay(100);
            }
        }
        Assert.Equal(HttpStatusCode.OK, status);
    }
}
