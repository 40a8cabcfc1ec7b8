/*
 * Serves the list of boards and the page of a single board. Read picks a data source for the
 * reader and passes it to ReadFrom, which checks the request, asks the cache for the top and sends
 * what is still needed as one batch. The batch's results are told apart only by position, so the
 * reading code repeats the conditions under which the commands were added, in the same order. For
 * a hidden player who has not been told, AsSeenBy and Behind rebuild the lists with that player
 * counted in.
 */
using System.Globalization;
using Npgsql;
using Plorvex.Server.Database;
using Plorvex.Server.Http;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Boards;

/// <summary>
/// A board's top entries and the reader's own place with their neighbours, in one round trip of
/// <see cref="BoardQueries"/>; the top comes from <see cref="BoardTopCache"/> while this instance has it.
/// </summary>
public static class BoardEndpoints
{
    public const int DefaultTop = 10;
    /// <summary>
    /// Also limits the cache, which keeps one list for each requested size of a board.
    /// </summary>
    public const int MaxTop = 100;
    public const int DefaultAround = 2;
    /// <summary>
    /// Each neighbour's rank is summed by its own subqueries, so this cap limits the work of one
    /// request.
    /// </summary>
    public const int MaxAround = 10;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(WireRoutes.Boards, () => Results.Json(new BoardList(BoardCatalog.Boards), WireJsonContext.Default.BoardList));
        app.MapGet(WireRoutes.Boards + "/{boardId}", Read).AddEndpointFilter(CurrentPlayer.OptionalPlayer).WithRequestTimeout(DatabaseTimeouts.Read);
    }

    private static async Task<IResult> Read(string boardId, HttpContext http, ReadDatabase reads, BoardTopCache cache, TimeProvider time)
    {
        var source = reads.For(CurrentPlayer.OfOptional(http)?.PlayerId);
        // Taken once, so a second attempt after midnight still judges the board id by the same
        // day.
        var today = DailyChallenge.DayOf(time.GetUtcNow());
        try
        {
            return await ReadFrom(boardId, today, http, source, cache);
        }
        catch (Exception ex) when (reads.ReadFailed(source, ex))
        {
            // ReadFrom only builds a result and writes nothing to the response, so the whole read
            // can start over on the primary. Exceptions the filter turns down go on to the caller.
            return await ReadFrom(boardId, today, http, reads.Primary, cache);
        }
    }

    private static async Task<IResult> ReadFrom(string boardId, DateOnly today, HttpContext http, NpgsqlDataSource database, BoardTopCache cache)
    {
        // Checked before the cache is touched, because the cache creates an entry for any id it is
        // asked about.
        if (BoardCatalog.Find(boardId, today) is not { } board)
        {
            return Problem.NotFound("There is no board with this id; GET /v1/boards lists them.");
        }
        if (!Count(http, "top", DefaultTop, 1, MaxTop, out var top) || !Count(http, "around", DefaultAround, 0, MaxAround, out var around))
        {
            return Problem.BadRequest($"top must be 1 to {MaxTop} and around 0 to {MaxAround}.");
        }
        var player = CurrentPlayer.OfOptional(http);
        // Must be read before the database: Store compares it with the version afterwards and
        // drops a list that a change may have overtaken.
        var version = cache.Version(board.Id);
        var cached = cache.TryGet(board.Id, top, out var topEntries);
        if (cached && player is null)
        {
            return Page(board, topEntries, null, []);
        }

        // One round trip: the top unless this instance has it, the reader's entry and the neighbours on each side.
        await using var batch = database.CreateBatch();
        if (!cached)
        {
            batch.BatchCommands.Add(Command(BoardQueries.Top, board.Id, top));
        }
        if (player is not null)
        {
            batch.BatchCommands.Add(Command(BoardQueries.Key, board.Id, player.PlayerId));
            if (around > 0)
            {
                batch.BatchCommands.Add(Command(BoardQueries.Above, board.Id, player.PlayerId, around));
                batch.BatchCommands.Add(Command(BoardQueries.Below, board.Id, player.PlayerId, around));
            }
        }
        BoardEntry? me = null;
        var shadowed = false;
        var above = new List<BoardEntry>(around);
        var below = new List<BoardEntry>(around);
        await using (var reader = await batch.ExecuteReaderAsync(http.RequestAborted))
        {
            if (!cached)
            {
                var read = new List<BoardEntry>(top);
                while (await reader.ReadAsync(http.RequestAborted))
                {
                    // Scores 90, 80, 80, 70 get ranks 1, 2, 2, 4: the third entry copies the rank
                    // before it, the fourth takes read.Count + 1.
                    var score = reader.GetInt64(2);
                    // Everyone better is earlier in the list, so an entry's rank is where its score first appears.
                    var rank = read.Count > 0 && read[^1].Score == score ? read[^1].Rank : read.Count + 1;
                    read.Add(new BoardEntry(rank, reader.GetInt64(0), reader.GetString(1), score));
                }
                cache.Store(board.Id, top, version, read);
                topEntries = read;
                await reader.NextResultAsync(http.RequestAborted);
            }
            if (player is not null)
            {
                // No row means the player has no score on this board. The neighbour queries then
                // find no key and return nothing either, and me stays null.
                if (await reader.ReadAsync(http.RequestAborted))
                {
                    me = new BoardEntry(reader.GetInt64(2), player.PlayerId, reader.GetString(1), reader.GetInt64(0));
                    shadowed = reader.GetBoolean(3);
                }
                if (around > 0)
                {
                    await reader.NextResultAsync(http.RequestAborted);
                    await ReadEntries(reader, above, http.RequestAborted);
                    await reader.NextResultAsync(http.RequestAborted);
                    await ReadEntries(reader, below, http.RequestAborted);
                }
            }
        }
        if (me is null)
        {
            return Page(board, topEntries, null, []);
        }
        // The query returns the nearest entry first; the page runs from best to worst.
        above.Reverse();
        if (shadowed)
        {
            // Hidden and not told: the player's own view is the board as it was, with them on it.
            return Page(board, AsSeenBy(topEntries, me, top), me, [.. above, me, .. Behind(below, me)]);
        }
        return Page(board, topEntries, me, [.. above, me, .. below]);
    }

    /// <summary>The top list with the hidden reader in their place, those behind them one rank further down.</summary>
    private static List<BoardEntry> AsSeenBy(IReadOnlyList<BoardEntry> top, BoardEntry me, int size)
    {
        var seen = new List<BoardEntry>(top.Count + 1);
        var placed = false;
        foreach (var entry in top)
        {
            // The reader goes after entries with an equal score. With 90, 80, 70 at ranks 1, 2, 3
            // and a reader on 80 at rank 2, the list becomes 90, 80, the reader, and 70 at rank 4.
            if (!placed && entry.Score < me.Score)
            {
                seen.Add(me);
                placed = true;
            }
            seen.Add(entry.Score < me.Score ? entry with { Rank = entry.Rank + 1 } : entry);
        }
        // Reached when no listed entry scores lower. A short list gets the reader at its end; if
        // ten better players fill a list of ten, the reader's rank is 11 and they stay off it.
        if (!placed && me.Rank <= size)
        {
            seen.Add(me);
        }
        // The inserted reader can make the list one entry too long, so the last one is cut.
        return seen.Count > size ? seen.GetRange(0, size) : seen;
    }

    /// <summary>
    /// The stored counts leave the hidden reader out, so strictly lower scores rank one place too
    /// high for this view. Entries that tie with the reader share their rank and keep it.
    /// </summary>
    private static List<BoardEntry> Behind(List<BoardEntry> below, BoardEntry me) =>
        below.ConvertAll(e => e.Score < me.Score ? e with { Rank = e.Rank + 1 } : e);

    private static async Task ReadEntries(NpgsqlDataReader reader, List<BoardEntry> into, CancellationToken cancel)
    {
        while (await reader.ReadAsync(cancel))
        {
            into.Add(new BoardEntry(reader.GetInt64(3), reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
        }
    }

    private static IResult Page(BoardInfo board, IReadOnlyList<BoardEntry> top, BoardEntry? me, List<BoardEntry> around) =>
        Results.Json(new BoardPage(board.Id, board.Title, top, me, around), WireJsonContext.Default.BoardPage);

    /// <summary>
    /// The parameters have no names, so they bind by position: the first value is $1, the second
    /// $2.
    /// </summary>
    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        return command;
    }

    /// <summary>
    /// A missing parameter gives the fallback and succeeds. A given one must appear once, in digits
    /// only and within the range, so "+5", an empty value or a repeated name fails. After a failure
    /// the value may be zero or out of range and must not be used.
    /// </summary>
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
