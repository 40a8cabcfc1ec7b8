using Microsoft.Extensions.Options;
using Npgsql;
using Plorvex.Server.Boards;
using Plorvex.Server.Http;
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
        app.MapPost(WireRoutes.Rounds + "/{roundId:guid}/result", Submit).AddEndpointFilter(CurrentPlayer.RequirePlayer);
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

    private static async Task<IResult> Submit(Guid roundId, HttpContext http, NpgsqlDataSource database, IOptions<ServerOptions> options)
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
        await using (var update = new NpgsqlCommand(
            "UPDATE rounds SET accepted_at = clock_timestamp(), kills = $2, seconds_survived = $3, shots = $4, world = $5, rumble = $6 " +
            "WHERE round_id = $1 RETURNING accepted_at", connection, transaction))
        {
            update.Parameters.Add(new NpgsqlParameter { Value = roundId });
            update.Parameters.Add(new NpgsqlParameter { Value = result.Kills });
            update.Parameters.Add(new NpgsqlParameter { Value = result.SecondsSurvived });
            update.Parameters.Add(new NpgsqlParameter { Value = result.Shots });
            update.Parameters.Add(new NpgsqlParameter { Value = (short)result.World });
            update.Parameters.Add(new NpgsqlParameter { Value = result.Rumble });
            accepted = (DateTime)(await update.ExecuteScalarAsync(http.RequestAborted))!;
        }
        // Totals are the server's own sums; a board row changes only when its score goes up, so the earlier
        // holder of an equal score stays ahead.
        await using (var boards = new NpgsqlCommand(
            "WITH totals AS (UPDATE players SET total_kills = total_kills + $2, total_seconds = total_seconds + $3 " +
            "WHERE player_id = $1 RETURNING total_kills, total_seconds) " +
            "INSERT INTO board_scores (board_id, player_id, score, achieved_at) " +
            "SELECT b.board_id, $1, b.score, $4 FROM totals, LATERAL (VALUES " +
            "($5, $2::bigint), ($6, floor($3)::bigint), ($7, totals.total_kills), ($8, floor(totals.total_seconds)::bigint)) AS b(board_id, score) " +
            "ON CONFLICT (board_id, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at " +
            "WHERE excluded.score > board_scores.score", connection, transaction))
        {
            boards.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
            boards.Parameters.Add(new NpgsqlParameter { Value = (long)result.Kills });
            boards.Parameters.Add(new NpgsqlParameter { Value = result.SecondsSurvived });
            boards.Parameters.Add(new NpgsqlParameter { Value = accepted });
            boards.Parameters.Add(new NpgsqlParameter { Value = BoardCatalog.KillsInGame });
            boards.Parameters.Add(new NpgsqlParameter { Value = BoardCatalog.TimeSurvivedInGame });
            boards.Parameters.Add(new NpgsqlParameter { Value = BoardCatalog.AllTimeKills });
            boards.Parameters.Add(new NpgsqlParameter { Value = BoardCatalog.TotalTimeSurvived });
            await boards.ExecuteNonQueryAsync(http.RequestAborted);
        }
        await transaction.CommitAsync(http.RequestAborted);
        return Results.Json(new RoundAccepted(roundId, result, Utc(accepted)), WireJsonContext.Default.RoundAccepted);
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
        return result.World is < 0 or > 3 ? "world must be 0 (Chocolate), 1 (Marshmallow), 2 (Gummy) or 3 (Rumble)." : null;
    }

    private static DateTimeOffset Utc(DateTime time) => new(DateTime.SpecifyKind(time, DateTimeKind.Utc));

    private sealed record Stored(long PlayerId, DateTimeOffset? AcceptedAt, RoundResult? Result, double Elapsed);
}
