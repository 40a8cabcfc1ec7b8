using System.Net;
using Npgsql;
using Plorvex.Server.Boards;
using Plorvex.Server.Database;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>
/// A database made by the first schema, with players, rounds, scores and achievements in it, brought up to date by a
/// server starting on it: nothing a player had is lost, and what the new rules count is counted again.
/// </summary>
[Collection(PostgresCollections.Operations)]
public sealed class UpgradeTests(PostgresFixture postgres)
{
    [SkippableFact]
    public async Task An_existing_database_keeps_every_player_and_is_counted_again_by_the_new_rules()
    {
        postgres.Require();
        var database = await postgres.NewDatabase();
        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            var first = Migrator.Embedded().First();
            await Run(connection, "CREATE TABLE schema_migrations (version integer PRIMARY KEY, name text NOT NULL, applied_at timestamptz NOT NULL DEFAULT now())");
            await Run(connection, first.Sql);
            await Run(connection, $"INSERT INTO schema_migrations (version, name) VALUES ({first.Version}, '{first.Name}')");
            // Names the old case fold let through side by side, and one in Cyrillic letters.
            await Run(connection, "INSERT INTO players (token_hash, name, name_key, total_kills, total_seconds) VALUES " +
                "(sha256('a'), 'Bob1', 'bob1', 12, 65.5), (sha256('b'), 'Bobl', 'bobl', 0, 0), (sha256('c'), '\u0410nna', '\u0430nna', 0, 0)");
            await Run(connection, "INSERT INTO rounds (round_id, player_id, opened_at, accepted_at, kills, seconds_survived, shots, world, rumble) " +
                "SELECT gen_random_uuid(), player_id, now() - interval '1 hour', now() - interval '58 minutes', 12, 65.5, 20, 1, false FROM players WHERE name = 'Bob1'");
            // Bob1's scores and counts as the first schema kept them, and achievements the client claimed.
            await Run(connection, "INSERT INTO board_scores (board_id, player_id, score, achieved_at) SELECT b, player_id, s, now() FROM players, " +
                "(VALUES ('leaderboard_all_time_kills', 12), ('leaderboard_kills_in_game', 12)) v(b, s) WHERE name = 'Bob1'");
            await Run(connection, "INSERT INTO board_score_counts (board_id, score, shard, players) SELECT board_id, score, player_id % 16, 1 FROM board_scores");
            await Run(connection, "INSERT INTO board_score_buckets (board_id, bucket, shard, players) SELECT board_id, score >> 8, player_id % 16, 1 FROM board_scores");
            await Run(connection, "INSERT INTO player_achievements (player_id, achievement_id, state, steps, unlocked_at, updated_at) " +
                "SELECT player_id, a, 2, s, now(), now() FROM players, (VALUES ('achievement_1000_kills', 1000), ('achievement_5_minutes_survived', 0), " +
                "('achievement_first_kill', 0)) v(a, s) WHERE name = 'Bobl'");
        }

        await using var server = await RunningServer.Start(database);
        // Every name is still there; the two old look-alikes both stay, and new ones cannot join them.
        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            await using var names = new NpgsqlCommand("SELECT count(*) FROM players WHERE name_key_version = 2", connection);
            Assert.Equal(3L, await names.ExecuteScalarAsync());
        }
        foreach (var name in new[] { "Anna", "BOBL", "Bob1" })
        {
            await Problems.Expect(await server.Send(HttpMethod.Post, WireRoutes.Players, null, new CreatePlayerRequest(name), WireJsonContext.Default.CreatePlayerRequest),
                HttpStatusCode.Conflict);
        }

        // Ranks come from the new levels, made from the old counts.
        var reader = await server.CreatePlayer("Upgrade Reader");
        var round = await server.OpenRound(reader.Token);
        Assert.Equal(HttpStatusCode.OK, (await server.Submit(reader.Token, round, new RoundResult(0, 1, 0, 0, false))).StatusCode);
        var page = await server.Board(BoardCatalog.AllTimeKills, reader.Token);
        Assert.Equal((2L, 0L), (page.Me!.Rank, page.Me.Score));
        Assert.Equal(1L, page.Top[0].Rank);

        // Achievements the rounds prove are counted again from them: Bobl's claimed ones are gone, Bob1's earned ones
        // are there; the player's own word (the first kill) stays.
        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            await using var select = new NpgsqlCommand(
                "SELECT p.name, a.achievement_id, a.state, a.steps FROM player_achievements a JOIN players p USING (player_id) ORDER BY 1, 2", connection);
            var held = new List<string>();
            await using var rows = await select.ExecuteReaderAsync();
            while (await rows.ReadAsync())
            {
                held.Add($"{rows.GetString(0)} {rows.GetString(1)} {rows.GetInt16(2)} {rows.GetInt32(3)}");
            }
            Assert.Equal(
            [
                "Bob1 achievement_1000_kills 1 12", "Bob1 achievement_100_kills 1 12", "Bob1 achievement_10_kills 2 10",
                "Bob1 achievement_1_minute_survived 2 0", "Bob1 achievement_250_kills 1 12", "Bob1 achievement_500_kills 1 12",
                "Bob1 achievement_50_kills 1 12", "Bob1 achievement_750_kills 1 12", "Bob1 achievement_first_game 2 0",
                "Bobl achievement_first_kill 2 0",
                "Upgrade Reader achievement_first_game 2 0",
            ], held);
        }
    }

    private static async Task Run(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
