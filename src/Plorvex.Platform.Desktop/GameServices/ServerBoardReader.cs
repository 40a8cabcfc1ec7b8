using Plorvex.Platform.GameServices;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// Reads every board of the catalogue from the game server, then the daily challenge's boards of today and this
/// week (UTC, as the server keeps them): the top and, signed in, the player's own rank. One read at a time, on a
/// worker thread; its outcome is applied on the main thread.
/// </summary>
internal sealed class ServerBoardReader(IReadOnlyList<LeaderboardDefinition> boards)
{
    public const int BoardTop = 10;

    /// <summary>True from a read's start until its outcome is applied.</summary>
    public bool Reading { get; set; }

    /// <summary>The pages read and, when the read stopped short, the answer that stopped it (Ok when none did).</summary>
    public async Task<(List<OnlineBoard> Pages, ServerReply Outcome)> ReadAsync(GameServerApi api, ServerPlayer? player, CancellationToken stop)
    {
        var pages = new List<OnlineBoard>(boards.Count + 2);
        var today = DailyChallenge.For(DailyChallenge.DayOf(DateTimeOffset.UtcNow));
        var read = new List<(string Id, string Title)>(boards.Count + 2);
        foreach (var board in boards)
        {
            read.Add((board.Id, board.Title));
        }
        read.Add((today.BoardId, "Today's Challenge"));
        read.Add((today.WeekBoardId, "This Week's Challenge"));
        foreach (var board in read)
        {
            var reply = await api.SendAsync(HttpMethod.Get, WireRoutes.Board(board.Id, BoardTop, 0), player?.Token, null, stop).ConfigureAwait(false);
            if (reply.Kind is ReplyKind.Refused or ReplyKind.Gone)
            {
                // A board this server does not keep.
                continue;
            }
            if (reply.Kind != ReplyKind.Ok || GameServerApi.Parse(reply, WireJsonContext.Default.BoardPage) is not { } page)
            {
                return (pages, reply.Kind == ReplyKind.Ok ? ServerReply.Unreachable("a board answer that is not a board") : reply);
            }
            var top = new List<OnlineBoardEntry>(page.Top.Count);
            foreach (var entry in page.Top)
            {
                top.Add(new OnlineBoardEntry(entry.Rank, entry.Name, entry.Score, entry.PlayerId == player?.PlayerId));
            }
            var me = page.Me is { } mine ? new OnlineBoardEntry(mine.Rank, mine.Name, mine.Score, true) : null;
            pages.Add(new OnlineBoard(board.Id, board.Title, top, me));
        }
        return (pages, new ServerReply(ReplyKind.Ok, 200, null, null, null));
    }
}
