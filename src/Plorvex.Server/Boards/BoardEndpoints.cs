using System.Globalization;
using Npgsql;
using Plorvex.Server.Http;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Boards;

/// <summary>
/// A board's top entries and the reader's own place with their neighbours, in two round trips of
/// <see cref="BoardQueries"/>: the top with the reader's key and rank, then the nearest on each side.
/// </summary>
public static class BoardEndpoints
{
    public const int DefaultTop = 10;
    public const int MaxTop = 100;
    public const int DefaultAround = 2;
    public const int MaxAround = 10;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(WireRoutes.Boards, () => Results.Json(new BoardList(BoardCatalog.Boards), WireJsonContext.Default.BoardList));
        app.MapGet(WireRoutes.Boards + "/{boardId}", Read).AddEndpointFilter(CurrentPlayer.OptionalPlayer);
    }

    private static async Task<IResult> Read(string boardId, HttpContext http, NpgsqlDataSource database)
    {
        if (BoardCatalog.Find(boardId) is not { } board)
        {
            return Problem.NotFound("There is no board with this id; GET /v1/boards lists them.");
        }
        if (!Count(http, "top", DefaultTop, 1, MaxTop, out var top) || !Count(http, "around", DefaultAround, 0, MaxAround, out var around))
        {
            return Problem.BadRequest($"top must be 1 to {MaxTop} and around 0 to {MaxAround}.");
        }
        var player = CurrentPlayer.OfOptional(http);
        await using var connection = await database.OpenConnectionAsync(http.RequestAborted);

        var topEntries = new List<BoardEntry>(top);
        (long NegScore, DateTime AchievedAt, long Score, string Name, long Rank)? key = null;
        await using (var batch = new NpgsqlBatch(connection))
        {
            batch.BatchCommands.Add(Command(BoardQueries.Top, board.Id, top));
            if (player is not null)
            {
                batch.BatchCommands.Add(Command(BoardQueries.Key, board.Id, player.PlayerId));
            }
            await using var reader = await batch.ExecuteReaderAsync(http.RequestAborted);
            while (await reader.ReadAsync(http.RequestAborted))
            {
                var score = reader.GetInt64(2);
                // Everyone better is earlier in the list, so an entry's rank is where its score first appears.
                var rank = topEntries.Count > 0 && topEntries[^1].Score == score ? topEntries[^1].Rank : topEntries.Count + 1;
                topEntries.Add(new BoardEntry(rank, reader.GetInt64(0), reader.GetString(1), score));
            }
            if (await reader.NextResultAsync(http.RequestAborted) && await reader.ReadAsync(http.RequestAborted))
            {
                key = (reader.GetInt64(0), reader.GetDateTime(1), reader.GetInt64(2), reader.GetString(3), reader.GetInt64(4));
            }
        }
        if (player is null || key is not { } mine)
        {
            return Page(board, topEntries, null, []);
        }

        var me = new BoardEntry(mine.Rank, player.PlayerId, mine.Name, mine.Score);
        var above = new List<BoardEntry>(around);
        var below = new List<BoardEntry>(around);
        if (around > 0)
        {
            await using var batch = new NpgsqlBatch(connection);
            batch.BatchCommands.Add(Command(BoardQueries.Above, board.Id, mine.NegScore, mine.AchievedAt, player.PlayerId, around));
            batch.BatchCommands.Add(Command(BoardQueries.Below, board.Id, mine.NegScore, mine.AchievedAt, player.PlayerId, around));
            await using var reader = await batch.ExecuteReaderAsync(http.RequestAborted);
            while (await reader.ReadAsync(http.RequestAborted))
            {
                above.Add(new BoardEntry(reader.GetInt64(3), reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
            }
            await reader.NextResultAsync(http.RequestAborted);
            while (await reader.ReadAsync(http.RequestAborted))
            {
                below.Add(new BoardEntry(reader.GetInt64(3), reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
            }
        }
        above.Reverse();
        return Page(board, topEntries, me, [.. above, me, .. below]);
    }

    private static IResult Page(BoardInfo board, List<BoardEntry> top, BoardEntry? me, List<BoardEntry> around) =>
        Results.Json(new BoardPage(board.Id, board.Title, top, me, around), WireJsonContext.Default.BoardPage);

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        return command;
    }

    private static bool Count(HttpContext http, string name, int fallback, int min, int max, out int value)
    {
        value = fallback;
        if (!http.Request.Query.TryGetValue(name, out var text))
        {
            return true;
        }
        return text.Count == 1 && int.TryParse(text[0], NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }
}
