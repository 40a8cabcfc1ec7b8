/*
 * Plays daily challenge rounds against a real server and checks which boards they reach. Open
 * starts a round and works out the challenge from the opening time the server returned; Counted
 * builds the matching result, and setting ChallengeDay to null turns that result into practice.
 * The tests then submit, read the day and week boards and try again, covering the rules that a
 * player gets one counted attempt a day, that a refused result uses nothing up and that a round
 * taken back leaves the day used. Each test has its own database and server, made in
 * InitializeAsync.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Plorvex.Server.Admin;
using Plorvex.Server.Boards;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

[Collection(PostgresCollections.Boards)]
public sealed class ChallengeBoardTests(PostgresFixture postgres) : IAsyncLifetime
{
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

    /// <summary>Opens a round and gives the challenge of the day the server opened it on.</summary>
    private async Task<(Guid Round, DailyChallenge Challenge)> Open(PlayerCredentials player)
    {
        var id = Guid.NewGuid();
        var response = await _server.Send(HttpMethod.Post, WireRoutes.Rounds, player.Token, new OpenRoundRequest(id), WireJsonContext.Default.OpenRoundRequest);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var opened = await RunningServer.Read(response, WireJsonContext.Default.RoundOpened);
        // The day comes from the server's opening time, not the test's clock, so a test that runs
        // across UTC midnight still gets the challenge its round belongs to.
        return (id, DailyChallenge.For(DailyChallenge.DayOf(opened.OpenedAt)));
    }

    /// <summary>
    /// Fits the challenge in world, Rumble flag and day; the refusal cases spoil one of these, or
    /// the kills, through this method's arguments or a with-expression.
    /// </summary>
    private static RoundResult Counted(DailyChallenge challenge, int kills) =>
        new(kills, 60, kills + 3, challenge.World, challenge.Rumble, challenge.Day);

    [SkippableFact]
    public async Task A_counted_attempt_goes_on_the_day_and_week_boards_once_and_practice_stays_off_them()
    {
        postgres.Require();
        var ann = await _server.CreatePlayer("Ann Daily");
        var bob = await _server.CreatePlayer("Bob Daily");
        var cy = await _server.CreatePlayer("Cy Daily");

        var (annRound, challenge) = await Open(ann);
        var annResult = Counted(challenge, 7);
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(ann.Token, annRound, annResult)).StatusCode);
        // The same result sent again is the same acceptance, not a second attempt.
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(ann.Token, annRound, annResult)).StatusCode);
        var (bobRound, bobChallenge) = await Open(bob);
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(bob.Token, bobRound, Counted(bobChallenge, 9))).StatusCode);

        // A second counted attempt the same day is refused and changes nothing; the same round as practice counts as a regular round.
        var (again, _) = await Open(ann);
        // 20 would have put Ann ahead of Bob's 9, so the boards below also show that the refusal
        // wrote nothing.
        var problem = await Problems.Expect(await _server.Submit(ann.Token, again, Counted(challenge, 20)), HttpStatusCode.Conflict);
        Assert.Contains("practice", problem.Detail, StringComparison.Ordinal);
        // Sends the same round id again: the refusal has not closed the round.
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(ann.Token, again, Counted(challenge, 20) with { ChallengeDay = null })).StatusCode);
        // Cy only practises.
        var (cyRound, _) = await Open(cy);
        // 30 is the highest result here, so a practice round that leaked in would lead both
        // boards.
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(cy.Token, cyRound, Counted(challenge, 30) with { ChallengeDay = null })).StatusCode);

        // The week holds a single day's attempts so far, so both boards must give the same page.
        foreach (var boardId in new[] { challenge.BoardId, challenge.WeekBoardId })
        {
            var page = await _server.Board(boardId, ann.Token);
            Assert.Equal([new BoardEntry(1, bob.PlayerId, bob.Name, 9), new BoardEntry(2, ann.PlayerId, ann.Name, 7)], page.Top);
            Assert.Equal(new BoardEntry(2, ann.PlayerId, ann.Name, 7), page.Me);
            Assert.Equal(page.Top, page.Around);
            Assert.Null((await _server.Board(boardId, cy.Token)).Me);
        }
        // The practice round is an ordinary round on the ordinary boards.
        Assert.Equal(20, (await _server.Board(BoardCatalog.KillsInGame, ann.Token)).Me!.Score);
    }

    /// <summary>
    /// Each case is a function, as the challenge is known only after the round is opened. One thing
    /// is wrong in each: the day cases put back the world and Rumble flag of the opened day, and
    /// the next-world case wraps from the last world to 0 and sets the flag to match, so the
    /// refusal does not come from a second mismatch.
    /// </summary>
    public static TheoryData<string, Func<DailyChallenge, RoundResult>, HttpStatusCode> Refusals => new()
    {
        { "another day's challenge", c => Counted(DailyChallenge.For(c.Day.AddDays(-1)), 3) with { World = c.World, Rumble = c.Rumble }, HttpStatusCode.UnprocessableEntity },
        { "tomorrow's challenge", c => Counted(DailyChallenge.For(c.Day.AddDays(1)), 3) with { World = c.World, Rumble = c.Rumble }, HttpStatusCode.UnprocessableEntity },
        { "another world", c => Counted(c, 3) with { World = (c.World + 1) % WorldNumbers.Names.Count, Rumble = (c.World + 1) % WorldNumbers.Names.Count == WorldNumbers.Rumble }, HttpStatusCode.UnprocessableEntity },
        { "the Rumble flag not the world's", c => Counted(c, 3) with { Rumble = !c.Rumble }, HttpStatusCode.UnprocessableEntity },
        { "more kills than can spawn", c => Counted(c, 100_000), HttpStatusCode.UnprocessableEntity },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_result_that_is_not_that_days_challenge_is_refused_and_the_day_stays_open(string what, Func<DailyChallenge, RoundResult> make, HttpStatusCode status)
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        var (round, challenge) = await Open(player);
        await Problems.Expect(await _server.Submit(player.Token, round, make(challenge)), status);
        Assert.Null((await _server.Board(challenge.BoardId, player.Token)).Me);
        // The refused round used up nothing: a real attempt still counts.
        var (next, nextChallenge) = await Open(player);
        // Assert.True is used to carry the name of the case into the failure message.
        Assert.True(HttpStatusCode.OK == (await _server.Submit(player.Token, next, Counted(nextChallenge, 4))).StatusCode, what);
        Assert.Equal(4, (await _server.Board(nextChallenge.BoardId, player.Token)).Me!.Score);
    }

    [SkippableFact]
    public async Task Older_days_stay_readable_and_a_week_adds_up_its_days_while_days_to_come_have_no_board()
    {
        postgres.Require();
        var player = await _server.CreatePlayer("Week Player");
        var (today, challenge) = await Open(player);
        // A round opened a day earlier counts for that day's challenge.
        var (yesterday, _) = await Open(player);
        var database = _server.Services.GetRequiredService<NpgsqlDataSource>();
        // Both rounds were opened today and the server sets the opening time, so the second is
        // moved back a day in the table.
        await using (var move = database.CreateCommand("UPDATE rounds SET opened_at = opened_at - interval '1 day' WHERE round_id = $1"))
        {
            move.Parameters.Add(new NpgsqlParameter { Value = yesterday });
            Assert.Equal(1, await move.ExecuteNonQueryAsync());
        }
        var earlier = DailyChallenge.For(challenge.Day.AddDays(-1));
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, yesterday, Counted(earlier, 5))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, today, Counted(challenge, 6))).StatusCode);

        Assert.Equal(5, (await _server.Board(earlier.BoardId, player.Token)).Me!.Score);
        Assert.Equal(6, (await _server.Board(challenge.BoardId, player.Token)).Me!.Score);
        // On a Monday, yesterday belongs to the week before, so the sums split into 6 and 5; on
        // other days both are in one week and add up to 5 + 6 = 11.
        var sameWeek = earlier.WeekBoardId == challenge.WeekBoardId;
        Assert.Equal(sameWeek ? 11 : 6, (await _server.Board(challenge.WeekBoardId, player.Token)).Me!.Score);
        Assert.Equal(sameWeek ? 11 : 5, (await _server.Board(earlier.WeekBoardId, player.Token)).Me!.Score);

        var tomorrow = DailyChallenge.For(challenge.Day.AddDays(1));
        // Tomorrow, next week, a day before the first challenge and an id with no date are each
        // refused as unknown boards.
        foreach (var id in new[] { tomorrow.BoardId, DailyChallenge.WeekBoardOf(challenge.Day.AddDays(7)), "daily_challenge_1999-01-01", "daily_challenge_x" })
        {
            await Problems.Expect(await _server.Send(HttpMethod.Get, WireRoutes.Board(id)), HttpStatusCode.NotFound);
        }
    }

    [SkippableFact]
    public async Task A_counted_round_an_operator_takes_back_leaves_the_day_and_week_boards_and_the_day_stays_used()
    {
        postgres.Require();
        var player = await _server.CreatePlayer("Taken Back");
        var (round, challenge) = await Open(player);
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, round, Counted(challenge, 8))).StatusCode);
        var (practice, _) = await Open(player);
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, practice, Counted(challenge, 5) with { ChallengeDay = null })).StatusCode);

        var output = new StringWriter();
        // Runs the operator's command in this process with the test database's connection string,
        // while the server keeps running.
        var code = await AdminCommand.Run(["remove-round", round.ToString(), "--reason", "impossible aim", "--operator", "ops", "--ConnectionStrings:Plorvex=" + _database], output, new StringWriter());
        Assert.True(AdminCommand.Ok == code, output.ToString());

        // The player's own place is checked because it shows changes made outside the server at
        // once, while the top list can be a kept copy.
        Assert.Null((await _server.Board(challenge.BoardId, player.Token)).Me);
        Assert.Null((await _server.Board(challenge.WeekBoardId, player.Token)).Me);
        // The best game drops from the removed 8 to the practice round's 5.
        Assert.Equal(5, (await _server.Board(BoardCatalog.KillsInGame, player.Token)).Me!.Score);
        var (again, _) = await Open(player);
        // The used day outlives the board rows: the player is on neither challenge board, yet a
        // new counted result is a conflict.
        await Problems.Expect(await _server.Submit(player.Token, again, Counted(challenge, 3)), HttpStatusCode.Conflict);
    }
}
