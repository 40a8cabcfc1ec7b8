/*
 * Checks how long a server may go on serving a kept top list. Each test starts real servers on a
 * fresh database, plays rounds and reads the boards between changes: a first read fills the kept
 * list, then a change has to show through it. One test uses a single server whose list would
 * outlast the test; the other uses two servers on one database, where the reader's list lives 300
 * ms.
 */
using System.Net;
using Plorvex.Server.Boards;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>The top list an instance keeps: dropped by its own changes, outlived by nobody else's for long, never in the reader's own place.</summary>
[Collection(PostgresCollections.Boards)]
public sealed class BoardCacheTests(PostgresFixture postgres)
{
    private static readonly string[] Settings = [.. RunningServer.Unlimited, "Server:ClockAllowanceSeconds=100000"];

    [SkippableFact]
    public async Task A_change_on_this_instance_shows_at_once_in_the_kept_top_list()
    {
        var database = await postgres.NewDatabase();
        // Kept far longer than the test runs, so only the change can have dropped it.
        await using var server = await RunningServer.Start(database, [.. Settings, "Server:BoardTopCacheMilliseconds=600000"]);
        var leader = await server.CreatePlayer("Early Leader");
        await Play(server, leader, 5);
        // This read fills the kept list with one entry, so the read after the climber's 9 would
        // still show that entry alone if the change dropped nothing.
        Assert.Equal([new BoardEntry(1, leader.PlayerId, "Early Leader", 5)], (await server.Board(BoardCatalog.KillsInGame)).Top);

        var climber = await server.CreatePlayer("Late Climber");
        await Play(server, climber, 9);
        Assert.Equal(
            [new BoardEntry(1, climber.PlayerId, "Late Climber", 9), new BoardEntry(2, leader.PlayerId, "Early Leader", 5)],
            (await server.Board(BoardCatalog.KillsInGame)).Top);

        // A worse round changes no board row; a new name is on every kept list.
        await Play(server, climber, 1);
        var renamed = await server.Send(HttpMethod.Put, WireRoutes.MyName, climber.Token, new RenameRequest("Top Climber"), WireJsonContext.Default.RenameRequest);
        Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        foreach (var board in new[] { BoardCatalog.KillsInGame, BoardCatalog.AllTimeKills })
        {
            Assert.Equal("Top Climber", (await server.Board(board)).Top[0].Name);
        }
        // This board adds rounds up, 9 + 1 = 10, while the best single game stays at 9.
        Assert.Equal(new BoardEntry(1, climber.PlayerId, "Top Climber", 10), (await server.Board(BoardCatalog.AllTimeKills)).Top[0]);
    }

    [SkippableFact]
    public async Task Another_instances_change_shows_in_the_readers_own_place_at_once_and_in_the_top_list_within_its_lifetime()
    {
        var database = await postgres.NewDatabase();
        await using var writer = await RunningServer.Start(database, Settings);
        await using var reader = await RunningServer.Start(database, [.. Settings, "Server:BoardTopCacheMilliseconds=300"]);
        var leader = await writer.CreatePlayer("Old Leader");
        await Play(writer, leader, 5);
        var climber = await writer.CreatePlayer("New Leader");
        await Play(writer, climber, 2);
        // Fills the reader's kept list with the old leader on top, 5 against 2, before the writer
        // changes the order.
        Assert.Equal(leader.PlayerId, (await reader.Board(BoardCatalog.KillsInGame)).Top[0].PlayerId);

        await Play(writer, climber, 8);
        // The top list of this page is left unchecked: it may still be the kept one, or already a
        // new one if 300 ms have passed.
        var page = await reader.Board(BoardCatalog.KillsInGame, climber.Token);
        Assert.Equal(new BoardEntry(1, climber.PlayerId, "New Leader", 8), page.Me);
        Assert.Equal([page.Me!, new BoardEntry(2, leader.PlayerId, "Old Leader", 5)], page.Around);

        // 400 ms outlasts the 300 ms lifetime, even for a list the read just above had renewed.
        await Task.Delay(400);
        Assert.Equal(
            [new BoardEntry(1, climber.PlayerId, "New Leader", 8), new BoardEntry(2, leader.PlayerId, "Old Leader", 5)],
            (await reader.Board(BoardCatalog.KillsInGame)).Top);
    }

    private static async Task Play(RunningServer server, PlayerCredentials player, int kills)
    {
        var round = await server.OpenRound(player.Token);
        // A refused round fails here, rather than later as a puzzling difference on a board.
        Assert.Equal(HttpStatusCode.OK, (await server.Submit(player.Token, round, new RoundResult(kills, 60, kills, 0, false))).StatusCode);
    }
}
