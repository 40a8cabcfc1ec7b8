using Microsoft.Extensions.Options;
using Npgsql;
using Plorvex.Server.Boards;
using Plorvex.Server.Database;
using Plorvex.Server.Http;
using Plorvex.Server.Observability;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Rounds;

/// <summary>
/// Opening a round (the server's clock starts) and reporting its one result. A result counts only for the
/// player's own open round, once, and only when it is possible in the time the round has been open; it then
/// updates the player's best-round and all-time boards in the same transaction.
/// </summary>
public static class RoundEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(WireRoutes.Rounds, Open).AddEndpointFilter(CurrentPlayer.RequirePlayer);
        app.MapPost(WireRoutes.Rounds + "/{roundId:guid}/result", Submit).AddEndpointFilter(CurrentPlayer.RequirePlayer)
            .AddEndpointFilter(ResultOutcomes.Count);
    }

    private static async Task<IResult> Open(HttpContext http, NpgsqlDataSource database)
    {
        var player = CurrentPlayer.Of(http);
        var (request, problem) = await JsonBody.Read(http, WireJsonContext.Default.OpenRoundRequest);
        if (problem is not null)
        {
            return problem;
        }
        if (request!.RoundId == Guid.Empty)
        {
            return Problem.BadRequest("roundId must be a fresh random UUID.");
        }
        await using (var insert = database.CreateCommand(
            "INSERT INTO rounds (round_id, player_id, opened_at) VALUES ($1, $2, clock_timestamp()) ON CONFLICT (round_id) DO NOTHING RETURNING opened_at"))
        {
            insert.Parameters.Add(new NpgsqlParameter { Value = request.RoundId });
            insert.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
            if (await insert.ExecuteScalarAsync(http.RequestAborted) is DateTime opened)
            {
                return Results.Json(new RoundOpened(request.RoundId, Utc(opened)), WireJsonContext.Default.RoundOpened, statusCode: StatusCodes.Status201Created);
            }
        }
        // The id exists: a retried open answers as the first one did.
        await using var select = database.CreateCommand("SELECT player_id, opened_at FROM rounds WHERE round_id = $1");
        select.Parameters.Add(new NpgsqlParameter { Value = request.RoundId });
        await using var reader = await select.ExecuteReaderAsync(http.RequestAborted);
        if (await reader.ReadAsync(http.RequestAborted) && reader.GetInt64(0) == player.PlayerId)
        {
            return Results.Json(new RoundOpened(request.RoundId, Utc(reader.GetDateTime(1))), WireJsonContext.Default.RoundOpened);
        }
        return Problem.Conflict("This round id is already in use; make a new random one.");
    }

    private static async Task<IResult> Submit(Guid roundId, HttpContext http, NpgsqlDataSource database, IOptions<ServerOptions> options, BoardTopCache tops, ReadDatabase reads)
    {
        var player = CurrentPlayer.Of(http);
        var (result, problem) = await JsonBody.Read(http, WireJsonContext.Default.RoundResult);
        if (problem is not null)
        {
            return problem;
        }
        if (Invalid(result!) is { } invalid)
        {
            return Problem.Unprocessable(invalid);
        }

        await using var connection = await database.OpenConnectionAsync(http.RequestAborted);
        await using var transaction = await connection.BeginTransactionAsync(http.RequestAborted);
        Stored? stored;
        await using (var select = new NpgsqlCommand(
            "SELECT player_id, accepted_at, kills, seconds_survived, shots, world, rumble, " +
            "extract(epoch FROM clock_timestamp() - opened_at)::float8 FROM rounds WHERE round_id = $1 FOR UPDATE", connection, transaction))
        {
            select.Parameters.Add(new NpgsqlParameter { Value = roundId });
            await using var reader = await select.ExecuteReaderAsync(http.RequestAborted);
            stored = await reader.ReadAsync(http.RequestAborted)
                ? new Stored(reader.GetInt64(0), reader.IsDBNull(1) ? null : Utc(reader.GetDateTime(1)),
                    reader.IsDBNull(1) ? null : new RoundResult(reader.GetInt32(2), reader.GetDouble(3), reader.GetInt32(4), reader.GetInt16(5), reader.GetBoolean(6)),
                    reader.GetDouble(7))
                : null;
        }
        if (stored is null || stored.PlayerId != player.PlayerId)
        {
            if (stored is null && await WasRemoved(connection, transaction, roundId, player.PlayerId, http.RequestAborted))
            {
                return Problem.Gone("This round waited too long for its result and was removed; the result cannot count.");
            }
            // Someone else's round is reported exactly like a round that does not exist.
            return Problem.NotFound("You have no open round with this id.");
        }
        if (stored.Result is { } earlier)
        {
            return earlier == result
                ? Results.Json(new RoundAccepted(roundId, earlier, stored.AcceptedAt!.Value), WireJsonContext.Default.RoundAccepted)
                : Problem.Conflict("This round already has a different result.");
        }
        var settings = options.Value;
        if (result!.SecondsSurvived > stored.Elapsed + settings.ClockAllowanceSeconds)
        {
            return Problem.Unprocessable("The round claims more time survived than has passed since it was opened.");
        }
        var schedule = result.Rumble ? settings.RumbleSpawner : settings.RegularSpawner;
        if (result.Kills > schedule.MaxSpawns(result.SecondsSurvived))
        {
            return Problem.Unprocessable("The round claims more kills than enemies can appear in the time survived.");
        }

        DateTime accepted;
        long totalKills;
        double totalSeconds;
        var held = new Dictionary<string, long>(StringComparer.Ordinal);
        await using (var batch = new NpgsqlBatch(connection, transaction))
        {
            batch.BatchCommands.Add(Command(
                "UPDATE rounds SET accepted_at = clock_timestamp(), kills = $2, seconds_survived = $3, shots = $4, world = $5, rumble = $6 " +
                "WHERE round_id = $1 RETURNING accepted_at",
                roundId, result.Kills, result.SecondsSurvived, result.Shots, (short)result.World, result.Rumble));
            // The totals are the server's own sums of accepted rounds.
            batch.BatchCommands.Add(Command(
                "UPDATE players SET total_kills = total_kills + $2, total_seconds = total_seconds + $3 WHERE player_id = $1 RETURNING total_kills, total_seconds",
                player.PlayerId, (long)result.Kills, result.SecondsSurvived));
            batch.BatchCommands.Add(Command(
                "SELECT board_id, score FROM board_scores WHERE board_id = ANY($1) AND player_id = $2 FOR UPDATE", ScoredBoards, player.PlayerId));
            await using var reader = await batch.ExecuteReaderAsync(http.RequestAborted);
            await reader.ReadAsync(http.RequestAborted);
            accepted = reader.GetDateTime(0);
            await reader.NextResultAsync(http.RequestAborted);
            await reader.ReadAsync(http.RequestAborted);
            totalKills = reader.GetInt64(0);
            totalSeconds = reader.GetDouble(1);
            await reader.NextResultAsync(http.RequestAborted);
            while (await reader.ReadAsync(http.RequestAborted))
            {
                held[reader.GetString(0)] = reader.GetInt64(1);
            }
        }

        // A board row changes only when its score goes up, so the earlier holder of an equal score stays ahead.
        var boards = new List<string>(4);
        var scores = new List<long>(4);
        var counts = new Dictionary<(string Board, long Score), long>();
        var buckets = new Dictionary<(string Board, long Score), long>();
        foreach (var (board, score) in new[]
                 {
                     (BoardCatalog.KillsInGame, (long)result.Kills),
                     (BoardCatalog.TimeSurvivedInGame, (long)Math.Floor(result.SecondsSurvived)),
                     (BoardCatalog.AllTimeKills, totalKills),
                     (BoardCatalog.TotalTimeSurvived, (long)Math.Floor(totalSeconds)),
                 })
        {
            var had = held.TryGetValue(board, out var old);
            if (had && score <= old)
            {
                continue;
            }
            boards.Add(board);
            scores.Add(score);
            Count(counts, buckets, board, score, +1);
            if (had)
            {
                Count(counts, buckets, board, old, -1);
            }
        }
        if (boards.Count > 0)
        {
            await using var batch = new NpgsqlBatch(connection, transaction);
            batch.BatchCommands.Add(Command(
                "INSERT INTO board_scores (board_id, player_id, score, achieved_at) SELECT b.board_id, $2, b.score, $3 FROM unnest($1::text[], $4::bigint[]) AS b(board_id, score) " +
                "ON CONFLICT (board_id, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at",
                boards.ToArray(), player.PlayerId, accepted, scores.ToArray()));
            // Rows shared by all players: every transaction locks the counts, then the buckets, each in key order,
            // so two submits never wait on each other in a circle.
            var shard = (short)(player.PlayerId & (CountShards - 1));
            AddCounts(batch, "board_score_counts", "score", shard, counts);
            AddCounts(batch, "board_score_buckets", "bucket", shard, buckets);
            await batch.ExecuteNonQueryAsync(http.RequestAborted);
        }
        await transaction.CommitAsync(http.RequestAborted);
        reads.Wrote(player.PlayerId);
        foreach (var board in boards)
        {
            tops.Changed(board);
        }
        return Results.Json(new RoundAccepted(roundId, result, Utc(accepted)), WireJsonContext.Default.RoundAccepted);
    }

    private static async Task<bool> WasRemoved(NpgsqlConnection connection, NpgsqlTransaction transaction, Guid roundId, long playerId, CancellationToken cancel)
    {
        await using var select = new NpgsqlCommand("SELECT 1 FROM removed_rounds WHERE round_id = $1 AND player_id = $2", connection, transaction);
        select.Parameters.Add(new NpgsqlParameter { Value = roundId });
        select.Parameters.Add(new NpgsqlParameter { Value = playerId });
        return await select.ExecuteScalarAsync(cancel) is not null;
    }

    /// <summary>Shards of every score count (a power of two; the schema's comment says why).</summary>
    private const int CountShards = 16;

    private static readonly string[] ScoredBoards =
        [BoardCatalog.KillsInGame, BoardCatalog.TimeSurvivedInGame, BoardCatalog.AllTimeKills, BoardCatalog.TotalTimeSurvived];

    private static void Count(Dictionary<(string, long), long> counts, Dictionary<(string, long), long> buckets, string board, long score, int change)
    {
        counts[(board, score)] = counts.GetValueOrDefault((board, score)) + change;
        var bucket = score >> BoardQueries.BucketBits;
        buckets[(board, bucket)] = buckets.GetValueOrDefault((board, bucket)) + change;
    }

    private static void AddCounts(NpgsqlBatch batch, string table, string column, short shard, Dictionary<(string Board, long Key), long> changes)
    {
        var changed = changes.Where(c => c.Value != 0).ToList();
        if (changed.Count == 0)
        {
            return;
        }
        // Table and column are this class's own constants; the values are parameters.
        batch.BatchCommands.Add(Command(
            $"INSERT INTO {table} (board_id, {column}, shard, players) SELECT c.board_id, c.k, $4, c.players FROM unnest($1::text[], $2::bigint[], $3::bigint[]) AS c(board_id, k, players) " +
            $"ORDER BY c.board_id, c.k ON CONFLICT (board_id, {column}, shard) DO UPDATE SET players = {table}.players + excluded.players",
            changed.Select(c => c.Key.Board).ToArray(), changed.Select(c => c.Key.Key).ToArray(), changed.Select(c => c.Value).ToArray(), shard));
    }

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        return command;
    }

    private static string? Invalid(RoundResult result)
    {
        if (result.Kills < 0 || result.Shots < 0)
        {
            return "kills and shots cannot be negative.";
        }
        if (!double.IsFinite(result.SecondsSurvived) || result.SecondsSurvived < 0)
        {
            return "secondsSurvived must be a number of seconds, 0 or more.";
        }
        return WorldNumbers.IsKnown(result.World) ? null : "world must be " + WorldNumbers.Described() + ".";
    }

    private static DateTimeOffset Utc(DateTime time) => new(DateTime.SpecifyKind(time, DateTimeKind.Utc));

    private sealed record Stored(long PlayerId, DateTimeOffset? AcceptedAt, RoundResult? Result, double Elapsed);
}
