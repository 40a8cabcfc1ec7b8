/*
 * Plays rounds over HTTP against two server instances that share one database, and checks which
 * results are accepted and what they add to the boards. InitializeAsync starts both before each
 * test: _strict with the default clock allowance, _lenient with 100000 s, so that a long round can
 * be reported right after it is opened. A test opens a round, submits a RoundResult for it and
 * reads the player's own board entry back. Sending the same request to the other instance shows
 * that the answer rests on the shared database and not on one process.
 */
using System.Net;
using Plorvex.Server.Boards;
using Plorvex.Server.Rounds;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>
/// Rounds against two instances on one database: one with the usual clock allowance, one with a very large
/// allowance, so results of long rounds can be sent at once.
/// </summary>
[Collection(PostgresCollections.Rounds)]
public sealed class RoundTests(PostgresFixture postgres) : IAsyncLifetime
{
    /// <summary>
    /// These stay null when the fixture has a reason to skip, so a test must call
    /// postgres.Require() before it uses them.
    /// </summary>
    private RunningServer _strict = null!;
    private RunningServer _lenient = null!;
    private string _database = null!;

    /// <summary>
    /// xUnit runs this for each test case, so each one gets a new database and no scores carry
    /// over.
    /// </summary>
    public async Task InitializeAsync()
    {
        if (postgres.SkipReason is not null)
        {
            // Returns instead of failing, which leaves the skip to Require() in the test.
            return;
        }
        _database = await postgres.NewDatabase();
        _strict = await RunningServer.Start(_database);
        _lenient = await RunningServer.Start(_database, [.. RunningServer.Unlimited, "Server:ClockAllowanceSeconds=100000"]);
    }

    public async Task DisposeAsync()
    {
        // Null after a skipped start, when there is nothing to dispose.
        if (_strict is not null)
        {
            await _strict.DisposeAsync();
            await _lenient.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task A_round_takes_one_result_and_an_identical_retry_gets_the_same_answer()
    {
        postgres.Require();
        var player = await _strict.CreatePlayer();
        // The client picks the id, which is what lets the server recognise a repeated open.
        var round = Guid.NewGuid();
        var opened = await _strict.Send(HttpMethod.Post, WireRoutes.Rounds, player.Token, new OpenRoundRequest(round), WireJsonContext.Default.OpenRoundRequest);
        Assert.Equal(HttpStatusCode.Created, opened.StatusCode);
        var first = await RunningServer.Read(opened, WireJsonContext.Default.RoundOpened);
        Assert.InRange(first.OpenedAt, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddMinutes(1));

        // A retried open, even on the other instance, answers as the first one did.
        var again = await _lenient.Send(HttpMethod.Post, WireRoutes.Rounds, player.Token, new OpenRoundRequest(round), WireJsonContext.Default.OpenRoundRequest);
        // 200 rather than 201: nothing new was created.
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // Equal answers mean that the retry returned the stored opening time, not a new one.
        Assert.Equal(first, await RunningServer.Read(again, WireJsonContext.Default.RoundOpened));

        // 0.75 s fits the default allowance although the round was opened a moment ago.
        var result = new RoundResult(0, 0.75, 4, 2, false);
        var accepted = await RunningServer.Read(await _strict.Submit(player.Token, round, result), WireJsonContext.Default.RoundAccepted);
        Assert.Equal(result, accepted.Result);
        var retry = await _lenient.Submit(player.Token, round, result);
        Assert.Equal(HttpStatusCode.OK, retry.StatusCode);
        Assert.Equal(accepted, await RunningServer.Read(retry, WireJsonContext.Default.RoundAccepted));

        // One field differs, 5 shots instead of 4, so this is a second result and not a retry.
        await Problems.Expect(await _strict.Submit(player.Token, round, result with { Shots = 5 }), HttpStatusCode.Conflict);
        Assert.Equal(0, (await _strict.Board(BoardCatalog.AllTimeKills, player.Token)).Me!.Score);
        // 0.75 s shows as 0 because boards hold whole seconds, rounded down. Me is not null, so
        // the player does have an entry.
        Assert.Equal(0, (await _strict.Board(BoardCatalog.TotalTimeSurvived, player.Token)).Me!.Score);
    }

    [SkippableFact]
    public async Task Another_players_round_is_out_of_reach()
    {
        postgres.Require();
        var owner = await _strict.CreatePlayer();
        var intruder = await _strict.CreatePlayer();
        var round = await _strict.OpenRound(owner.Token);

        // The same 404 as for an id that does not exist, so the answer does not reveal that the
        // round is someone else's.
        await Problems.Expect(await _strict.Submit(intruder.Token, round, new RoundResult(0, 0, 0, 0, false)), HttpStatusCode.NotFound);
        // Opening is different: the id is taken, so the second player gets a conflict and not the
        // owner's round.
        await Problems.Expect(await _strict.Send(HttpMethod.Post, WireRoutes.Rounds, intruder.Token, new OpenRoundRequest(round),
            WireJsonContext.Default.OpenRoundRequest), HttpStatusCode.Conflict);
        await Problems.Expect(await _strict.Submit(owner.Token, Guid.NewGuid(), new RoundResult(0, 0, 0, 0, false)), HttpStatusCode.NotFound);
        await Problems.Expect(await _strict.Send(HttpMethod.Post, WireRoutes.Rounds, owner.Token, new OpenRoundRequest(Guid.Empty),
            WireJsonContext.Default.OpenRoundRequest), HttpStatusCode.BadRequest);

        // The owner's round was not touched by any of that.
        Assert.Equal(HttpStatusCode.OK, (await _strict.Submit(owner.Token, round, new RoundResult(0, 0.1, 0, 0, false))).StatusCode);
    }

    /// <summary>
    /// Each row holds a reason, whether to use the lenient instance, and the result. Rows about
    /// time use the strict one: 6 s in a round opened just now is over its 5 s allowance. The
    /// others mostly claim 30 s and use the lenient one, so that the clock is not what refuses
    /// them.
    /// </summary>
    public static TheoryData<string, bool, RoundResult> Impossible
    {
        get
        {
            // The limits come from the server's own schedule, so the rows stay one kill above it
            // if the schedule changes. Their 500 shots keep the rule on kills and shots out of the
            // way.
            var regular30 = (int)SpawnSchedule.Regular().MaxSpawns(30);
            var rumble30 = (int)SpawnSchedule.Rumble().MaxSpawns(30);
            return new()
            {
                { "a minute survived in a round opened just now", false, new RoundResult(0, 60, 0, 1, false) },
                { "more time than the allowance", false, new RoundResult(0, 6, 0, 1, false) },
                { "kills before the first enemy can arrive", false, new RoundResult(1, 0.5, 1, 0, false) },
                { "one kill more than the regular spawner makes in 30 s", true, new RoundResult(regular30 + 1, 30, 500, 0, false) },
                { "one kill more than the Rumble spawner makes in 30 s", true, new RoundResult(rumble30 + 1, 30, 500, 3, true) },
                { "negative kills", true, new RoundResult(-1, 30, 0, 0, false) },
                { "negative shots", true, new RoundResult(0, 30, -2, 0, false) },
                { "negative time", true, new RoundResult(0, -1, 0, 0, false) },
                { "no such world", true, new RoundResult(0, 30, 0, WorldNumbers.Names.Count, false) },
                { "a world below 0", true, new RoundResult(0, 30, 0, -1, false) },
            };
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Impossible))]
    public async Task An_impossible_result_is_refused_and_the_round_stays_open(string why, bool lenient, RoundResult result)
    {
        postgres.Require();
        var server = lenient ? _lenient : _strict;
        var player = await server.CreatePlayer();
        var round = await server.OpenRound(player.Token);
        var problem = await Problems.Expect(await server.Submit(player.Token, round, result), HttpStatusCode.UnprocessableEntity);
        // The reason is used only as the failure message, to tell which row failed.
        Assert.False(string.IsNullOrEmpty(problem.Detail), why);

        // No entry at all, as opposed to a score of 0: the refused result left no trace on the
        // board.
        Assert.Null((await server.Board(BoardCatalog.KillsInGame, player.Token)).Me);
        // An empty result is accepted afterwards, which shows that the refusal did not use up the
        // round.
        Assert.Equal(HttpStatusCode.OK, (await server.Submit(player.Token, round, new RoundResult(0, 0, 0, 0, false))).StatusCode);
    }

    /// <summary>
    /// World 3 goes with the Rumble flag and world 0 without it; any other pairing of these would
    /// be refused for that alone.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public async Task Kills_up_to_what_the_spawner_can_make_are_accepted(bool rumble, int world)
    {
        postgres.Require();
        var player = await _lenient.CreatePlayer();
        var round = await _lenient.OpenRound(player.Token);
        var schedule = rumble ? SpawnSchedule.Rumble() : SpawnSchedule.Regular();
        // Exactly the limit must pass; with the rows in Impossible that are one above it, this
        // pins the bound from both sides.
        var most = (int)schedule.MaxSpawns(125.5);
        Assert.Equal(HttpStatusCode.OK, (await _lenient.Submit(player.Token, round, new RoundResult(most, 125.5, most, world, rumble))).StatusCode);
        Assert.Equal(most, (await _lenient.Board(BoardCatalog.KillsInGame, player.Token)).Me!.Score);
    }

    [SkippableFact]
    public async Task Boards_hold_the_best_round_and_the_servers_own_sums_of_accepted_rounds()
    {
        postgres.Require();
        var player = await _lenient.CreatePlayer();
        RoundResult[] rounds = [new(5, 10.6, 9, 0, false), new(7, 20.7, 12, 1, false), new(0, 3.9, 0, 3, true)];
        // The retry goes to the strict instance, whose allowance would not cover 10.6 s or 20.7 s
        // in a round just opened. It still answers OK, because the result is already stored.
        foreach (var result in rounds)
        {
            var round = await _lenient.OpenRound(player.Token);
            Assert.Equal(HttpStatusCode.OK, (await _lenient.Submit(player.Token, round, result)).StatusCode);
            // Retries never count twice.
            Assert.Equal(HttpStatusCode.OK, (await _strict.Submit(player.Token, round, result)).StatusCode);
        }
        // 50 kills in 100 s would top both best-round boards and raise both sums, so it would show
        // below if it counted.
        var refused = await _strict.OpenRound(player.Token);
        await Problems.Expect(await _strict.Submit(player.Token, refused, new RoundResult(50, 100, 50, 0, false)), HttpStatusCode.UnprocessableEntity);

        // Gives null when the player has no entry on the board, so a missing entry differs from a
        // score of 0.
        async Task<long?> Score(string board) => (await _strict.Board(board, player.Token)).Me?.Score;
        Assert.Equal(7, await Score(BoardCatalog.KillsInGame));
        Assert.Equal(20, await Score(BoardCatalog.TimeSurvivedInGame));
        // 5 + 7 + 0 kills; the retries would have made it 24.
        Assert.Equal(12, await Score(BoardCatalog.AllTimeKills));
        // Fractions are kept until the end: 10.6 + 20.7 + 3.9 = 35.2, shown as 35. Rounding each
        // round down first would give 10 + 20 + 3 = 33.
        Assert.Equal(35, await Score(BoardCatalog.TotalTimeSurvived));
        // 12 kills from 21 shots do not give this player an entry on the accuracy board.
        Assert.Null(await Score(BoardCatalog.AllTimeAccuracy));
    }

    [SkippableFact]
    public async Task The_same_result_sent_to_both_instances_at_once_counts_once()
    {
        postgres.Require();
        // Ten rounds reported at once fit end to end only with the large allowance, so both instances have it here.
        await using var other = await RunningServer.Start(_database, [.. RunningServer.Unlimited, "Server:ClockAllowanceSeconds=100000"]);
        var player = await _lenient.CreatePlayer();
        for (var i = 0; i < 10; i++)
        {
            var round = await _lenient.OpenRound(player.Token);
            // Possible at once, so whichever instance comes first accepts it.
            var result = new RoundResult(2, 4.5, 3, 2, false);
            // Six equal submits run together, three to each instance, and all must answer OK
            // whichever is stored first.
            var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(n => (n % 2 == 0 ? other : _lenient).Submit(player.Token, round, result)));
            Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        }
        // Ten rounds of 2 kills; counting each submit would give 120.
        Assert.Equal(20, (await other.Board(BoardCatalog.AllTimeKills, player.Token)).Me!.Score);
        // 10 × 4.5 s = 45 s, with the half seconds kept in the sum.
        Assert.Equal(45, (await other.Board(BoardCatalog.TotalTimeSurvived, player.Token)).Me!.Score);
    }
}
