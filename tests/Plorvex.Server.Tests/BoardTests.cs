/*
 * Runs the leaderboards against a real server and PostgreSQL database, checking order, ranks,
 * neighbours, refusals and the cost of the queries. xUnit makes a new instance per test, so
 * InitializeAsync gives each test a database and server of its own. The first two tests go through
 * the endpoints; the two scale tests write score, count and level rows straight into the tables,
 * in step with one another, then compare ranks with a plain count and read the plans. Explain
 * fetches a plan, Literals writes the values for EXECUTE, and RowsRead adds up the rows in a JSON
 * plan.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Xunit.Abstractions;
using Plorvex.Server.Boards;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

[Collection(PostgresCollections.Boards)]
public sealed class BoardTests(PostgresFixture postgres, ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Both fields stay null when the fixture has a skip reason, so a test calls postgres.Require()
    /// before it touches them, and DisposeAsync checks for null.
    /// </summary>
    private RunningServer _server = null!;
    private string _database = null!;

    public async Task InitializeAsync()
    {
        if (postgres.SkipReason is not null)
        {
            return;
        }
        _database = await postgres.NewDatabase();
        _server = await RunningServer.Start(_database, [.. RunningServer.Unlimited, "Server:ClockAllowanceSeconds=100000"]);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task Top_and_neighbours_are_higher_first_then_earlier_first_and_equal_scores_share_a_rank()
    {
        postgres.Require();
        // Many equal scores, reached in a known order: the earlier one ranks first.
        var players = new List<(PlayerCredentials Player, int Kills, int Order)>();
        for (var i = 0; i < 40; i++)
        {
            var player = await _server.CreatePlayer($"Ranked {i:D2}");
            // Scores run 0, 2, 4, 1, 3 and repeat, so 40 players make eight-way ties on each of 0
            // to 4, and tied players are not next to each other in creation order.
            var kills = i * 7 % 5;
            var round = await _server.OpenRound(player.Token);
            Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, round, new RoundResult(kills, 60, kills, 0, false))).StatusCode);
            players.Add((player, kills, i));
        }
        var expected = players.OrderByDescending(p => p.Kills).ThenBy(p => p.Order).ToList();
        // Counts strictly better scores, so ties share a rank and the next rank skips: the eight
        // with 4 kills are rank 1, the eight with 3 are rank 9, those with 0 are rank 33.
        BoardEntry Entry((PlayerCredentials Player, int Kills, int Order) p) =>
            new(1 + players.Count(other => other.Kills > p.Kills), p.Player.PlayerId, p.Player.Name, p.Kills);

        var anonymous = await _server.Board(BoardCatalog.KillsInGame, top: 10);
        Assert.Equal(expected.Take(10).Select(Entry), anonymous.Top);
        Assert.Null(anonymous.Me);
        Assert.Empty(anonymous.Around);

        // The two ends cut the neighbours short, and the middle is clear of both. Place 17 is in
        // the 2-kill group at places 16 to 23, so its neighbours, 15 to 19, cross from rank 9 into
        // rank 17.
        foreach (var place in new[] { 0, 1, 17, 38, 39 })
        {
            var reader = expected[place].Player;
            var page = await _server.Board(BoardCatalog.KillsInGame, reader.Token, top: 3, around: 2);
            Assert.Equal(3, page.Top.Count);
            Assert.Equal(Entry(expected[place]), page.Me);
            // Place 0 gives 0 to 2, three entries; place 39 gives 37 to 39; place 17 gives the
            // full five with the reader in the middle.
            var from = Math.Max(0, place - 2);
            var to = Math.Min(expected.Count - 1, place + 2);
            Assert.Equal(expected.Skip(from).Take(to - from + 1).Select(Entry), page.Around);
        }

        // A better round moves the player up; a worse one changes nothing.
        var climber = expected[^1].Player;
        // The last player has 0 kills, so 9 beats the former best of 4 and leads alone.
        var better = await _server.OpenRound(climber.Token);
        await _server.Submit(climber.Token, better, new RoundResult(9, 60, 9, 0, false));
        Assert.Equal(1, (await _server.Board(BoardCatalog.KillsInGame, climber.Token)).Me!.Rank);
        var worse = await _server.OpenRound(climber.Token);
        await _server.Submit(climber.Token, worse, new RoundResult(1, 60, 1, 0, false));
        Assert.Equal(new BoardEntry(1, climber.PlayerId, climber.Name, 9), (await _server.Board(BoardCatalog.KillsInGame, climber.Token)).Me);
    }

    [SkippableFact]
    public async Task The_boards_are_the_games_and_refuse_what_is_not_a_board_read()
    {
        postgres.Require();
        var list = await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.Boards), WireJsonContext.Default.BoardList);
        Assert.Equal(
            ["leaderboard_kills_in_game", "leaderboard_time_survived_in_game", "leaderboard_all_time_kills", "leaderboard_total_time_survived", "leaderboard_all_time_accuracy"],
            list.Boards.Select(b => b.Id));
        Assert.Empty((await _server.Board(BoardCatalog.AllTimeAccuracy)).Top);

        await Problems.Expect(await _server.Send(HttpMethod.Get, "/v1/boards/leaderboard_nope"), HttpStatusCode.NotFound);
        // Decodes to a quote, a semicolon and a DROP TABLE: an id like this has to end as an
        // unknown board.
        await Problems.Expect(await _server.Send(HttpMethod.Get, "/v1/boards/x'%3B%20DROP%20TABLE%20players--"), HttpStatusCode.NotFound);
        // Numbers out of range, text, a parameter given twice, and %2B5, which decodes to +5 and
        // would pass an ordinary integer parse.
        foreach (var query in new[] { "top=0", "top=101", "around=-1", "around=11", "top=abc", "top=1&top=2", "top=%2B5" })
        {
            await Problems.Expect(await _server.Send(HttpMethod.Get, $"/v1/boards/{BoardCatalog.KillsInGame}?{query}"), HttpStatusCode.BadRequest);
        }
        // A token that matches nobody is refused, not quietly read as anonymous.
        await Problems.Expect(await _server.Send(HttpMethod.Get, WireRoutes.Board(BoardCatalog.KillsInGame), "plx1_" + new string('A', 43)),
            HttpStatusCode.Unauthorized);
    }

    [SkippableFact]
    public async Task At_scale_every_board_read_is_an_index_range_and_the_rank_is_right()
    {
        postgres.Require();
        const string board = BoardCatalog.AllTimeKills;
        // 200,000 unless the environment variable holds a positive integer; zero, negative or
        // unreadable values fall back too.
        var rows = ScalePlayers();
        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        // The order matters: scores need players, and counts and levels are summed from the
        // scores. Scores are the low 16 bits of a hash, 0 to 65535. A level 1 bucket spans 256
        // scores and a level 2 bucket 65,536, so score 40000 is in bucket 156 at level 1 and
        // bucket 0 above that. VACUUM ANALYZE comes last, to give the planner statistics and mark
        // pages visible for index-only scans; it cannot run inside a transaction, so each
        // statement is sent alone.
        foreach (var sql in new[]
                 {
                     "INSERT INTO players (name, name_key) SELECT 'seed ' || i, 'seed ' || i FROM generate_series(1, $1) i",
                     "INSERT INTO board_scores (board_id, player_id, score, achieved_at) SELECT $2, p.player_id, (hashint4(p.player_id::int) & 65535), " +
                     "now() - (p.player_id || ' seconds')::interval FROM players p WHERE p.name LIKE 'seed %' AND $1 > 0",
                     "INSERT INTO board_score_counts (board_id, score, shard, players) SELECT board_id, score, player_id % 16, count(*) FROM board_scores GROUP BY 1, 2, 3",
                     "INSERT INTO board_score_levels (board_id, level, bucket, shard, players) SELECT board_id, l, score >> (8 * l), player_id % 16, count(*) FROM board_scores CROSS JOIN generate_series(1, 4) l GROUP BY 1, 2, 3, 4",
                     "VACUUM ANALYZE players", "VACUUM ANALYZE board_scores", "VACUUM ANALYZE board_score_counts",
                 })
        {
            await using var seed = new NpgsqlCommand(sql, connection) { CommandTimeout = 120 };
            // Parameters are positional and go in as $1, then $2. The score insert has "$1 > 0",
            // true for a positive row count, so that $1 is bound and the board id lands on $2.
            if (sql.Contains("$1", StringComparison.Ordinal))
            {
                seed.Parameters.Add(new NpgsqlParameter { Value = rows });
            }
            if (sql.Contains("$2", StringComparison.Ordinal))
            {
                seed.Parameters.Add(new NpgsqlParameter { Value = board });
            }
            await seed.ExecuteNonQueryAsync();
        }

        // A player in the middle of the board, through the real endpoint.
        var reader = await _server.CreatePlayer("Middle Reader");
        // The row goes into the three tables together, as the rank comes from counts and levels
        // and the neighbours from scores. 32768 is the middle of 0 to 65535 and falls in level 1
        // bucket 128. The upsert is needed because seeded players can already hold that score or
        // bucket in the same shard.
        foreach (var sql in new[]
                 {
                     "INSERT INTO board_scores (board_id, player_id, score, achieved_at) VALUES ($1, $2, 32768, now())",
                     "INSERT INTO board_score_counts (board_id, score, shard, players) VALUES ($1, 32768, $2 % 16, 1) ON CONFLICT (board_id, score, shard) DO UPDATE SET players = board_score_counts.players + 1",
                     "INSERT INTO board_score_levels (board_id, level, bucket, shard, players) SELECT $1, l, 32768::bigint >> (8 * l), $2 % 16, 1 FROM generate_series(1, 4) l ON CONFLICT (board_id, level, bucket, shard) DO UPDATE SET players = board_score_levels.players + 1",
                 })
        {
            await using var place = new NpgsqlCommand(sql, connection);
            place.Parameters.Add(new NpgsqlParameter { Value = board });
            place.Parameters.Add(new NpgsqlParameter { Value = reader.PlayerId });
            await place.ExecuteNonQueryAsync();
        }
        // The expected rank is counted from the scores themselves, without the count and level
        // tables the rank query uses.
        await using (var count = new NpgsqlCommand("SELECT count(*) FROM board_scores WHERE board_id = $1 AND score > 32768 AND player_id <> $2", connection))
        {
            count.Parameters.Add(new NpgsqlParameter { Value = board });
            count.Parameters.Add(new NpgsqlParameter { Value = reader.PlayerId });
            var ahead = (long)(await count.ExecuteScalarAsync())!;
            var page = await _server.Board(board, reader.Token);
            Assert.Equal(ahead + 1, page.Me!.Rank);
            Assert.Equal(5, page.Around.Count);
            Assert.True(page.Around.Zip(page.Around.Skip(1)).All(pair => pair.First.Score >= pair.Second.Score));
        }

        // Every board query run as the server runs it: on one of its own sessions (generic plans, its settings), each
        // executed for real. JIT is asked for at any cost, so a session that allowed it would compile here.
        var source = _server.Services.GetRequiredService<NpgsqlDataSource>();
        await using var session = await source.OpenConnectionAsync();
        await using var transaction = await session.BeginTransactionAsync();
        // SET LOCAL ends with the transaction, so the session goes back to the server's pool with
        // its own setting.
        await using (var eager = new NpgsqlCommand("SET LOCAL jit_above_cost = 0", session, transaction))
        {
            await eager.ExecuteNonQueryAsync();
        }
        var statement = 0;
        foreach (var (sql, values) in new (string, object[])[]
                 {
                     (BoardQueries.Top, [board, 10]),
                     (BoardQueries.Key, [board, reader.PlayerId]),
                     (BoardQueries.Rank, [board, 32768L]),
                     (BoardQueries.Above, [board, reader.PlayerId, 2]),
                     (BoardQueries.Below, [board, reader.PlayerId, 2]),
                 })
        {
            var name = $"board_query_{statement++}";
            await using (var prepare = new NpgsqlCommand($"PREPARE {name} AS {sql}", session, transaction))
            {
                await prepare.ExecuteNonQueryAsync();
            }
            // ANALYZE executes the statement, so the plan has real timings, and a JIT section if
            // code was compiled.
            var text = await Explain(session, transaction, $"EXECUTE {name}({Literals(values)})", "ANALYZE, BUFFERS");
            output.WriteLine($"{name} at {rows + 1} players: {text.Split('\n').Last(l => l.Contains("Execution Time", StringComparison.Ordinal)).Trim()}");
            Assert.DoesNotContain("JIT:", text, StringComparison.Ordinal);
            // The level table is a few pages, where reading it whole is the cheap way.
            foreach (var table in new[] { "board_scores", "players", "board_score_counts" })
            {
                // The trailing space ends the table name, so board_scores does not match a longer
                // name that starts with it. A Parallel Seq Scan contains the same words and is
                // caught too.
                Assert.DoesNotContain($"Seq Scan on {table} ", text, StringComparison.Ordinal);
            }
            // Top and neighbours have to come out of the index already in board order.
            Assert.DoesNotContain("Sort", text, StringComparison.Ordinal);
            // A generic plan names the parameters, not the values.
            Assert.Contains("$1", text, StringComparison.Ordinal);
            // The primary key for Key, the count table's key for Rank, and the ranking index for
            // Top, Above and Below.
            Assert.Contains(sql == BoardQueries.Key ? "board_scores_pkey" : sql == BoardQueries.Rank ? "board_score_counts_pkey" : "board_scores_rank", text, StringComparison.Ordinal);
            // Reads as: if this is the rank query, its plan must use the level table as well.
            Assert.True(sql != BoardQueries.Rank || text.Contains("board_score_levels", StringComparison.Ordinal));
            // Prepared statements live in the session, not the transaction, so the rollback below
            // would leave them behind on a pooled session.
            await using var deallocate = new NpgsqlCommand($"DEALLOCATE {name}", session, transaction);
            await deallocate.ExecuteNonQueryAsync();
        }
        await transaction.RollbackAsync();
    }

    /// <summary>Players seeded for the scale test; PLORVEX_SCALE_PLAYERS raises it (the figures in the server's README are at 1,000,000).</summary>
    private static int ScalePlayers() =>
        int.TryParse(Environment.GetEnvironmentVariable("PLORVEX_SCALE_PLAYERS"), out var players) && players > 0 ? players : 200_000;

    [SkippableFact]
    public async Task A_rank_reads_a_bounded_number_of_count_rows_however_wide_the_scores_spread()
    {
        postgres.Require();
        // Scores below are 5,000,000 times the fourth power of a fraction from 0 to 1: a half
        // gives 312,500 and a tenth gives 500. The score insert takes whoever is in the players
        // table, which in a new database is just the seeded ones.
        const string board = BoardCatalog.TotalTimeSurvived;
        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        // A long tail: most players low, a few up to 5,000,000, so the runs of 256 scores above a low score are many.
        foreach (var sql in new[]
                 {
                     "INSERT INTO players (name, name_key) SELECT 'tail ' || i, 'tail ' || i FROM generate_series(1, 200000) i",
                     "INSERT INTO board_scores (board_id, player_id, score, achieved_at) SELECT $1, player_id, " +
                     "floor(5000000 * power((hashint4(player_id::int) & 1048575) / 1048575.0, 4))::bigint, now() FROM players",
                     "INSERT INTO board_score_counts (board_id, score, shard, players) SELECT board_id, score, player_id % 16, count(*) FROM board_scores GROUP BY 1, 2, 3",
                     "INSERT INTO board_score_levels (board_id, level, bucket, shard, players) SELECT board_id, l, score >> (8 * l), player_id % 16, count(*) " +
                     "FROM board_scores CROSS JOIN generate_series(1, 4) l GROUP BY 1, 2, 3, 4",
                     "VACUUM ANALYZE board_scores", "VACUUM ANALYZE board_score_counts", "VACUUM ANALYZE board_score_levels",
                 })
        {
            await using var seed = new NpgsqlCommand(sql, connection) { CommandTimeout = 120 };
            if (sql.Contains("$1", StringComparison.Ordinal))
            {
                seed.Parameters.Add(new NpgsqlParameter { Value = board });
            }
            await seed.ExecuteNonQueryAsync();
        }
        var runs = (long)(await new NpgsqlCommand("SELECT count(DISTINCT score >> 8) FROM board_scores", connection).ExecuteScalarAsync())!;
        // Guards the test itself: over 5,000 runs of up to 16 shard rows each could come to 80,000
        // rows if read one by one, well above the limit checked below.
        Assert.True(runs > 5000, $"the spread covers only {runs} runs of 256");

        foreach (var score in new[] { 0L, 3L, 40_000L, 1_234_567L, 4_999_999L })
        {
            await using (var count = new NpgsqlCommand("SELECT 1 + count(*) FROM board_scores WHERE board_id = $1 AND score > $2", connection))
            {
                count.Parameters.Add(new NpgsqlParameter { Value = board });
                count.Parameters.Add(new NpgsqlParameter { Value = score });
                // Runs on the same data as the plain count, so a bucket added twice or left out
                // shows as a different rank.
                await using var rank = new NpgsqlCommand(BoardQueries.Rank, connection);
                rank.Parameters.Add(new NpgsqlParameter { Value = board });
                rank.Parameters.Add(new NpgsqlParameter { Value = score });
                Assert.Equal((long)(await count.ExecuteScalarAsync())!, (long)(await rank.ExecuteScalarAsync())!);
            }
            // At most 256 runs of 16 shards at each of the four levels and 256 scores of 16 shards inside the run.
            var read = RowsRead(await Explain(connection, null, $"EXECUTE rank_of('{board}', {score})", "ANALYZE, FORMAT JSON",
                prepare: "PREPARE rank_of AS " + BoardQueries.Rank));
            output.WriteLine($"rank of {score}: {read} count rows read");
            // 5 * 256 * 16 = 20,480 rows, a limit that stays put as the number of players grows.
            Assert.InRange(read, 0, 5 * 256 * 16);
        }
    }

    /// <summary>EXPLAIN of one statement; the whole plan as text (JSON as it comes).</summary>
    private static async Task<string> Explain(NpgsqlConnection connection, NpgsqlTransaction? transaction, string statement, string options, string? prepare = null)
    {
        // The rank test prepares the same name for each score, which fails while the old statement
        // exists. DEALLOCATE ALL drops everything prepared on the session, so the test that works
        // on a server session prepares by itself and passes null here.
        if (prepare is not null)
        {
            await using var deallocate = new NpgsqlCommand("DEALLOCATE ALL", connection, transaction);
            await deallocate.ExecuteNonQueryAsync();
            await using var prepared = new NpgsqlCommand(prepare, connection, transaction);
            await prepared.ExecuteNonQueryAsync();
        }
        await using var explain = new NpgsqlCommand($"EXPLAIN ({options}) {statement}", connection, transaction);
        var plan = new List<string>();
        await using var reader = await explain.ExecuteReaderAsync();
        // Text plans arrive one line per row, a JSON plan as a single row; joining with newlines
        // suits both.
        while (await reader.ReadAsync())
        {
            plan.Add(reader.GetString(0));
        }
        return string.Join("\n", plan);
    }

    /// <summary>EXECUTE takes no bound parameters; the values are the test's own board id and numbers.</summary>
    private static string Literals(object[] values) =>
        string.Join(", ", values.Select(v => v is string text ? $"'{text}'" : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Rows the scans of a JSON plan returned, over all their loops.</summary>
    private static long RowsRead(string json)
    {
        // Adds the node's own rows if it is a scan, then those of its children, so joins and
        // aggregates do not count the same rows again.
        long Walk(System.Text.Json.JsonElement node)
        {
            var sum = 0L;
            if (node.GetProperty("Node Type").GetString()!.Contains("Scan", StringComparison.Ordinal))
            {
                // Actual Rows is an average per loop: 16 rows over 256 loops is 4,096 rows.
                sum += (long)(node.GetProperty("Actual Rows").GetDouble() * node.GetProperty("Actual Loops").GetDouble());
            }
            if (node.TryGetProperty("Plans", out var children))
            {
                foreach (var child in children.EnumerateArray())
                {
                    sum += Walk(child);
                }
            }
            return sum;
        }
        using var document = System.Text.Json.JsonDocument.Parse(json);
        // EXPLAIN in JSON gives an array with one object for the statement. The walk ends before
        // the document is disposed, as its elements are unusable after that.
        return Walk(document.RootElement[0].GetProperty("Plan"));
    }
}
