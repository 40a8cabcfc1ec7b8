/*
 * Checks the limits that tie a player's results to real time, against one server with a cap of
 * three open rounds and the default 5 s clock allowance. A test opens rounds through the server,
 * then uses Execute to move the stored times back in the database, then submits results and looks
 * at the status and the boards. The order matters: times are moved after opening and before
 * submitting, since the server judges a result by the stored times. The ages are chosen to leave
 * enough room for the claimed seconds wherever another rule is the one under test.
 */
using System.Net;
using Npgsql;
using Plorvex.Server.Boards;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>
/// What keeps a player's boards to what one person playing one round at a time could reach: the rounds laid end to
/// end, the open rounds capped, the expiry window, Rumble once a day. Times in the past are made by moving the
/// stored times back, never by waiting.
/// </summary>
[Collection(PostgresCollections.Rounds)]
public sealed class RoundTimelineTests(PostgresFixture postgres) : IAsyncLifetime
{
    /// <summary>
    /// Both stay null when the fixture has a reason to skip; Require() at the start of each test
    /// keeps them from being used then.
    /// </summary>
    private RunningServer _server = null!;
    private string _database = null!;

    /// <summary>
    /// Runs before each test case, so each has a new database and starts with no time or Rumble
    /// used up.
    /// </summary>
    public async Task InitializeAsync()
    {
        if (postgres.SkipReason is not null)
        {
            return;
        }
        _database = await postgres.NewDatabase();
        _server = await RunningServer.Start(_database, [.. RunningServer.Unlimited, "Server:MaxOpenRoundsPerPlayer=3"]);
    }

    public async Task DisposeAsync()
    {
        // Null after a skipped start.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task Rounds_played_side_by_side_count_only_as_far_as_they_fit_end_to_end()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        // Three rounds opened at once, a minute ago; each then claims the whole minute.
        var rounds = new[] { await _server.OpenRound(player.Token), await _server.OpenRound(player.Token), await _server.OpenRound(player.Token) };
        // From here the player has 62 s + 5 s allowance = 67 s to spend on all three rounds
        // together, plus the moments the test itself takes.
        await Execute("UPDATE rounds SET opened_at = opened_at - interval '62 seconds' WHERE player_id = $1", player.PlayerId);

        var minute = new RoundResult(10, 60, 40, 0, false);
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, rounds[0], minute)).StatusCode);
        // The first minute leaves about 7 s, so a second one does not fit although this round,
        // taken alone, is old enough for it.
        var second = await Problems.Expect(await _server.Submit(player.Token, rounds[1], minute), HttpStatusCode.UnprocessableEntity);
        Assert.Contains("one round at a time", second.Detail, StringComparison.Ordinal);
        // What is left of the time still fits a short round.
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, rounds[1], minute with { Kills = 0, SecondsSurvived = 4 })).StatusCode);
        // 60 + 4 + 4 = 68 s would go past the 67 s.
        await Problems.Expect(await _server.Submit(player.Token, rounds[2], minute with { Kills = 0, SecondsSurvived = 4 }), HttpStatusCode.UnprocessableEntity);

        // 60 s from the first round and 4 s from the second; the two refused results added
        // nothing.
        Assert.Equal(64, (await _server.Board(BoardCatalog.TotalTimeSurvived, player.Token)).Me!.Score);
        Assert.Equal(10, (await _server.Board(BoardCatalog.AllTimeKills, player.Token)).Me!.Score);
    }

    [SkippableFact]
    public async Task The_clock_allowance_is_counted_once_not_per_round()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        // Each round opened and reported at once, claiming most of the allowance (5 s).
        var first = await _server.OpenRound(player.Token);
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, first, new RoundResult(0, 4.5, 0, 1, false))).StatusCode);
        // Sums what the server accepted. How many of the next five get through depends on how fast
        // the loop runs, so neither answer is treated as a failure.
        var accepted = 4.5;
        // Counted per round, the allowance would let all six through at once, 27 s in hardly any
        // time. Counted once, a second 4.5 s needs about 4 s to pass first, since 9 s is more than
        // 5 s.
        for (var i = 0; i < 5; i++)
        {
            var round = await _server.OpenRound(player.Token);
            if ((await _server.Submit(player.Token, round, new RoundResult(0, 4.5, 0, 1, false))).StatusCode == HttpStatusCode.OK)
            {
                accepted += 4.5;
            }
        }
        // However long the loop took, the time counted is at most the time that passed plus one allowance.
        var passed = (double)(await Scalar("SELECT extract(epoch FROM clock_timestamp() - min(opened_at))::float8 FROM rounds WHERE player_id = $1", player.PlayerId))!;
        Assert.True(accepted <= passed + 5, $"{accepted} s counted in {passed:F2} s");
        // The board rounds the sum down: 4.5 s shows as 4, two accepted rounds as 9.
        Assert.Equal((long)Math.Floor(accepted), (await _server.Board(BoardCatalog.TotalTimeSurvived, player.Token)).Me!.Score);
    }

    [SkippableFact]
    public async Task Opening_past_the_cap_closes_the_oldest_round_whose_result_is_then_gone()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        var rounds = new List<Guid>();
        // With a cap of three, the fourth open closes rounds[0] and the fifth closes rounds[1].
        for (var i = 0; i < 5; i++)
        {
            rounds.Add(await _server.OpenRound(player.Token));
        }
        // Makes room for the 30 s claims, so that time cannot be why a result is turned down. All
        // rounds move by the same hour, which keeps their order.
        await Execute("UPDATE rounds SET opened_at = opened_at - interval '1 hour' WHERE player_id = $1", player.PlayerId);
        var result = new RoundResult(0, 30, 0, 2, false);
        foreach (var closed in rounds.Take(2))
        {
            var gone = await Problems.Expect(await _server.Submit(player.Token, closed, result), HttpStatusCode.Gone);
            Assert.False(string.IsNullOrEmpty(gone.Detail));
        }
        // The newest three are still open; a retried open of a closed round says what it said first.
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, rounds[4], result)).StatusCode);
        // 200 and not 201, the answer to a repeated open; the count below shows that it did not
        // reopen the round.
        Assert.Equal(HttpStatusCode.OK, (await _server.Send(HttpMethod.Post, WireRoutes.Rounds, player.Token, new OpenRoundRequest(rounds[0]),
            WireJsonContext.Default.OpenRoundRequest)).StatusCode);
        // These are rounds[2], rounds[3] and rounds[4]. The last has its result by now but still
        // counts, because accepting a result leaves closed_at NULL.
        Assert.Equal(3L, await Scalar("SELECT count(*) FROM rounds WHERE player_id = $1 AND closed_at IS NULL", player.PlayerId));
    }

    [SkippableFact]
    public async Task A_result_past_the_expiry_window_is_gone_and_counts_nothing()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        var old = await _server.OpenRound(player.Token);
        var recent = await _server.OpenRound(player.Token);
        // Three days ago the old one was within the window; 31 days ago it is past it.
        await Execute("UPDATE rounds SET opened_at = now() - interval '31 days' WHERE round_id = $1", old);
        await Execute("UPDATE rounds SET opened_at = now() - interval '3 days' WHERE round_id = $1", recent);

        // 259,200 s is three days, which fits easily into 31, so age is the reason for the
        // refusal. The test calls no sweep: submitting must apply the window by itself.
        await Problems.Expect(await _server.Submit(player.Token, old, new RoundResult(5, 259_200, 10, 0, false)), HttpStatusCode.Gone);
        // No entry at all, so the late result was not counted even in part.
        Assert.Null((await _server.Board(BoardCatalog.TotalTimeSurvived, player.Token)).Me);
        // A round three days old is still inside the window and takes its 600 s.
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, recent, new RoundResult(5, 600, 10, 0, false))).StatusCode);
    }

    /// <summary>
    /// Each row breaks one rule. World and flag must agree in both directions, world 3 with Rumble
    /// and the others without, and 8 kills cannot come from 7 shots.
    /// </summary>
    public static TheoryData<string, RoundResult> Inconsistent => new()
    {
        { "world 0 claiming the Rumble spawner", new RoundResult(0, 30, 0, 0, true) },
        { "the Rumble world without the Rumble flag", new RoundResult(0, 30, 0, 3, false) },
        { "more kills than shots", new RoundResult(8, 60, 7, 1, false) },
    };

    [SkippableTheory]
    [MemberData(nameof(Inconsistent))]
    public async Task A_result_that_contradicts_itself_is_refused(string why, RoundResult result)
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        var round = await _server.OpenRound(player.Token);
        // Two minutes cover claims of 30 s and 60 s, which leaves the contradiction as the reason
        // to refuse.
        await Execute("UPDATE rounds SET opened_at = opened_at - interval '2 minutes' WHERE round_id = $1", round);
        var problem = await Problems.Expect(await _server.Submit(player.Token, round, result), HttpStatusCode.UnprocessableEntity);
        Assert.False(string.IsNullOrEmpty(problem.Detail), why);
        // Equal kills and shots are allowed, so 7 of 7 passes where 8 of 7 did not. It also shows
        // that the round stayed open after the refusal.
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, round, new RoundResult(7, 60, 7, 1, false))).StatusCode);
    }

    [SkippableFact]
    public async Task Rumble_counts_once_a_day()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        var rumble = new RoundResult(3, 20, 9, 3, true);
        var first = await _server.OpenRound(player.Token);
        // 30 s back, so that the 20 s claimed below have passed.
        await Execute("UPDATE rounds SET opened_at = opened_at - interval '30 seconds' WHERE round_id = $1", first);
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, first, rumble)).StatusCode);

        var again = await _server.OpenRound(player.Token);
        await Execute("UPDATE rounds SET opened_at = opened_at - interval '1 second' WHERE round_id = $1", again);
        // Moves the player's own marks back as well. Without this the next result could be refused
        // because the first round's 20 s are still being counted, and the test would not reach the
        // daily rule.
        await Execute("UPDATE players SET played_until = played_until - interval '1 minute', rumble_until = rumble_until - interval '1 minute' WHERE player_id = $1", player.PlayerId);
        // 5 s fit into the 1 s since opening plus the 5 s allowance, so the daily rule is what
        // refuses it.
        var refused = await Problems.Expect(await _server.Submit(player.Token, again, rumble with { SecondsSurvived = 5, Kills = 0 }), HttpStatusCode.UnprocessableEntity);
        Assert.Contains("once a day", refused.Detail, StringComparison.Ordinal);
        // A regular round in between is fine.
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, again, new RoundResult(0, 2, 0, 2, false))).StatusCode);

        // A day later (the gate's day, less the hour a clock change can take) the next Rumble counts.
        await Execute("UPDATE players SET rumble_until = rumble_until - interval '23 hours' WHERE player_id = $1", player.PlayerId);
        // A new round is needed, because the one before has taken the regular result.
        var nextDay = await _server.OpenRound(player.Token);
        // 10 s back leaves room for the 3 s claimed next.
        await Execute("UPDATE rounds SET opened_at = opened_at - interval '10 seconds' WHERE round_id = $1", nextDay);
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, nextDay, rumble with { SecondsSurvived = 3, Kills = 0 })).StatusCode);
    }

    /// <summary>
    /// Changes rows on a connection of its own, past the server and its rules. Parameters have no
    /// names, so values bind by position: the first is $1. The number of rows changed is not
    /// checked, so a wrong id would pass unnoticed here.
    /// </summary>
    private async Task Execute(string sql, params object[] values)
    {
        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Returns the first column of the first row, or null if there is no row. The value is boxed in
    /// the type the database sent, so a caller compares count(*) with a long such as 3L, not an
    /// int.
    /// </summary>
    private async Task<object?> Scalar(string sql, params object[] values)
    {
        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        return await command.ExecuteScalarAsync();
    }
}
