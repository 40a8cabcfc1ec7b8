using Microsoft.Extensions.Options;
using Npgsql;
using Plorvex.Server.Achievements;
using Plorvex.Server.Boards;
using Plorvex.Server.Database;
using Plorvex.Server.Http;
using Plorvex.Server.Observability;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Rounds;

/// <summary>
/// Opening a round (the server's clock starts) and reporting its one result. A result counts only for the
/// player's own open round, once, within the expiry window, and only when it is possible: a player plays one round
/// at a time, so their accepted rounds are laid end to end on a timeline (a round's time starts where the last
/// accepted one ended, or when it was opened if later), and the time claimed must fit between that start and now
/// plus the clock allowance; Rumble rounds lie at least the gate's day apart; the kills fit the spawner and the
/// shots. An accepted result updates the player's boards and proven achievements in the same transaction.
/// </summary>
public static class RoundEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(WireRoutes.Rounds, Open).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Write);
        app.MapPost(WireRoutes.Rounds + "/{roundId:guid}/result", Submit).AddEndpointFilter(CurrentPlayer.RequirePlayer)
            .AddEndpointFilter(ResultOutcomes.Count).WithRequestTimeout(DatabaseTimeouts.Write);
    }

    private static async Task<IResult> Open(HttpContext http, NpgsqlDataSource database, IOptions<ServerOptions> options)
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
        var cancel = http.RequestAborted;
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        DateTime? opened = null;
        await using (var batch = new NpgsqlBatch(connection, transaction))
        {
            // The player's row first, as a result does: one player's opens and results take their turns.
            batch.BatchCommands.Add(Command("SELECT 1 FROM players WHERE player_id = $1 FOR UPDATE", player.PlayerId));
            batch.BatchCommands.Add(Command(
                "INSERT INTO rounds (round_id, player_id, opened_at) VALUES ($1, $2, clock_timestamp()) ON CONFLICT (round_id) DO NOTHING RETURNING opened_at",
                request.RoundId, player.PlayerId));
            // Beyond the few open rounds a player may hold, the oldest are closed: a round gone unreported stays gone.
            batch.BatchCommands.Add(Command(
                "UPDATE rounds SET closed_at = clock_timestamp() WHERE round_id IN (SELECT round_id FROM rounds " +
                "WHERE player_id = $1 AND accepted_at IS NULL AND closed_at IS NULL ORDER BY opened_at DESC, round_id DESC OFFSET $2)",
                player.PlayerId, options.Value.MaxOpenRoundsPerPlayer));
            await using var reader = await batch.ExecuteReaderAsync(cancel);
            await reader.NextResultAsync(cancel);
            if (await reader.ReadAsync(cancel))
            {
                opened = reader.GetDateTime(0);
            }
        }
        if (opened is { } at)
        {
            await transaction.CommitAsync(cancel);
            return Results.Json(new RoundOpened(request.RoundId, Utc(at)), WireJsonContext.Default.RoundOpened, statusCode: StatusCodes.Status201Created);
        }
        // The id exists: a retried open answers as the first one did.
        await using var select = new NpgsqlCommand("SELECT player_id, opened_at FROM rounds WHERE round_id = $1", connection, transaction);
        select.Parameters.Add(new NpgsqlParameter { Value = request.RoundId });
        (long Owner, DateTime Opened)? existing = null;
        await using (var reader = await select.ExecuteReaderAsync(cancel))
        {
            if (await reader.ReadAsync(cancel))
            {
                existing = (reader.GetInt64(0), reader.GetDateTime(1));
            }
        }
        await transaction.CommitAsync(cancel);
        if (existing is { } round && round.Owner == player.PlayerId)
        {
            return Results.Json(new RoundOpened(request.RoundId, Utc(round.Opened)), WireJsonContext.Default.RoundOpened);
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

        var cancel = http.RequestAborted;
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        Stored? stored = null;
        DateTime? playedUntil = null;
        DateTime? rumbleUntil = null;
        await using (var select = new NpgsqlBatch(connection, transaction))
        {
            // The player's row, then the round's: the same order as an open takes them.
            select.BatchCommands.Add(Command("SELECT played_until, rumble_until FROM players WHERE player_id = $1 FOR UPDATE", player.PlayerId));
            select.BatchCommands.Add(Command(
                "SELECT player_id, accepted_at, kills, seconds_survived, shots, world, rumble, opened_at, closed_at, clock_timestamp(), " +
                "challenge_day, (opened_at AT TIME ZONE 'UTC')::date FROM rounds WHERE round_id = $1 FOR UPDATE", roundId));
            await using var reader = await select.ExecuteReaderAsync(cancel);
            if (await reader.ReadAsync(cancel))
            {
                playedUntil = reader.IsDBNull(0) ? null : reader.GetDateTime(0);
                rumbleUntil = reader.IsDBNull(1) ? null : reader.GetDateTime(1);
            }
            await reader.NextResultAsync(cancel);
            if (await reader.ReadAsync(cancel))
            {
                stored = new Stored(reader.GetInt64(0), reader.IsDBNull(1) ? null : Utc(reader.GetDateTime(1)),
                    reader.IsDBNull(1) ? null : new RoundResult(reader.GetInt32(2), reader.GetDouble(3), reader.GetInt32(4), reader.GetInt16(5), reader.GetBoolean(6),
                        reader.IsDBNull(10) ? null : reader.GetFieldValue<DateOnly>(10)),
                    reader.GetDateTime(7), reader.IsDBNull(8) ? null : reader.GetDateTime(8), reader.GetDateTime(9), reader.GetFieldValue<DateOnly>(11));
            }
        }
        if (stored is null || stored.PlayerId != player.PlayerId)
        {
            if (stored is null && await WasRemoved(connection, transaction, roundId, player.PlayerId, cancel))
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
        if (stored.ClosedAt is not null)
        {
            return Problem.Gone("This round was closed unreported when newer rounds were opened; its result can no longer count.");
        }
        if ((stored.Now - stored.OpenedAt).TotalDays > settings.RoundExpiry.OpenRoundDays)
        {
            return Problem.Gone($"This round was opened more than {settings.RoundExpiry.OpenRoundDays:0.##} days ago; its result can no longer count.");
        }
        // The round's time starts where the player's last accepted round ended, or when it was opened if later.
        var start = playedUntil is { } until && until > stored.OpenedAt ? until : stored.OpenedAt;
        var available = (stored.Now - start).TotalSeconds + settings.ClockAllowanceSeconds;
        if (result!.SecondsSurvived > available)
        {
            return Problem.Unprocessable(start > stored.OpenedAt
                ? "The round overlaps the player's previous round: one player plays one round at a time."
                : "The round claims more time survived than has passed since it was opened.");
        }
        // The day's challenge is the same round for everyone whatever its world, so it is outside the Rumble gate.
        var challengeDay = result.ChallengeDay;
        if (result.Rumble && challengeDay is null && rumbleUntil is { } lastRumble && start < lastRumble.AddHours(settings.RumbleGapHours))
        {
            return Problem.Unprocessable("Rumble can be played once a day; this round began too soon after the last one.");
        }
        var schedule = result.Rumble ? settings.RumbleSpawner : settings.RegularSpawner;
        if (result.Kills > schedule.MaxSpawns(result.SecondsSurvived))
        {
            return Problem.Unprocessable("The round claims more kills than enemies can appear in the time survived.");
        }
        if (challengeDay is { } day)
        {
            // The challenge counts on the day the round was opened, so a round begun before midnight still counts.
            if (day != stored.OpenedDay)
            {
                return Problem.Unprocessable("Only the challenge of the day the round was opened (UTC) can count.");
            }
            var challenge = DailyChallenge.For(day);
            if (result.World != challenge.World || result.Rumble != challenge.Rumble)
            {
                return Problem.Unprocessable("The round was not played in that day's challenge world.");
            }
            await using var counted = new NpgsqlCommand(
                "INSERT INTO challenge_results (day, player_id, round_id, kills) VALUES ($1, $2, $3, $4) ON CONFLICT (day, player_id) DO NOTHING", connection, transaction);
            counted.Parameters.Add(new NpgsqlParameter { Value = day });
            counted.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
            counted.Parameters.Add(new NpgsqlParameter { Value = roundId });
            counted.Parameters.Add(new NpgsqlParameter { Value = result.Kills });
            if (await counted.ExecuteNonQueryAsync(cancel) == 0)
            {
                return Problem.Conflict("This day's challenge already has your counted result; further tries are practice.");
            }
        }
        var end = start.AddSeconds(result.SecondsSurvived);

        DateTime accepted;
        long totalKills;
        double totalSeconds;
        bool hidden;
        var held = new Dictionary<string, long>(StringComparer.Ordinal);
        await using (var batch = new NpgsqlBatch(connection, transaction))
        {
            batch.BatchCommands.Add(Command(
                "UPDATE rounds SET accepted_at = clock_timestamp(), kills = $2, seconds_survived = $3, shots = $4, world = $5, rumble = $6, played_from = $7, challenge_day = $8 " +
                "WHERE round_id = $1 RETURNING accepted_at",
                roundId, result.Kills, result.SecondsSurvived, result.Shots, (short)result.World, result.Rumble, Timestamp(start),
                challengeDay is { } countedDay ? countedDay : DBNull.Value));
            // The totals are the server's own sums of accepted rounds; the timeline moves on to this round's end.
            batch.BatchCommands.Add(Command(
                "UPDATE players SET total_kills = total_kills + $2, total_seconds = total_seconds + $3, played_until = $4, " +
                "rumble_until = CASE WHEN $5 THEN $4 ELSE rumble_until END WHERE player_id = $1 RETURNING total_kills, total_seconds, hidden_at IS NOT NULL",
                player.PlayerId, (long)result.Kills, result.SecondsSurvived, Timestamp(end), result.Rumble && challengeDay is null));
            batch.BatchCommands.Add(Command(
                "SELECT board_id, score FROM board_scores WHERE board_id = ANY($1) AND player_id = $2 FOR UPDATE", ScoredBy(result), player.PlayerId));
            await using var reader = await batch.ExecuteReaderAsync(http.RequestAborted);
            await reader.ReadAsync(http.RequestAborted);
            accepted = reader.GetDateTime(0);
            await reader.NextResultAsync(http.RequestAborted);
            await reader.ReadAsync(http.RequestAborted);
            totalKills = reader.GetInt64(0);
            totalSeconds = reader.GetDouble(1);
            hidden = reader.GetBoolean(2);
            await reader.NextResultAsync(http.RequestAborted);
            while (await reader.ReadAsync(http.RequestAborted))
            {
                held[reader.GetString(0)] = reader.GetInt64(1);
            }
        }

        // A board row changes only when its score goes up, so the earlier holder of an equal score stays ahead.
        var boards = new List<string>(6);
        var scores = new List<long>(6);
        var counts = new BoardCounts();
        var scored = new List<(string Board, long Score)>
        {
            (BoardCatalog.KillsInGame, result.Kills),
            (BoardCatalog.TimeSurvivedInGame, (long)Math.Floor(result.SecondsSurvived)),
            (BoardCatalog.AllTimeKills, totalKills),
            (BoardCatalog.TotalTimeSurvived, (long)Math.Floor(totalSeconds)),
        };
        if (challengeDay is { } boardDay)
        {
            // The day's board holds the one counted round; the week's adds up the week's counted rounds.
            var challenge = DailyChallenge.For(boardDay);
            scored.Add((challenge.BoardId, result.Kills));
            scored.Add((challenge.WeekBoardId, held.GetValueOrDefault(challenge.WeekBoardId) + result.Kills));
        }
        foreach (var (board, score) in scored)
        {
            var had = held.TryGetValue(board, out var old);
            if (had && score <= old)
            {
                continue;
            }
            boards.Add(board);
            scores.Add(score);
            // A hidden player's scores are kept, but no rank anyone else reads counts them.
            if (!hidden)
            {
                counts.Add(board, score, +1);
                if (had)
                {
                    counts.Add(board, old, -1);
                }
            }
        }
        await using (var batch = new NpgsqlBatch(connection, transaction))
        {
            var proven = AchievementCatalog.ProvenBy(result.Rumble, result.SecondsSurvived, totalKills);
            batch.BatchCommands.Add(Command(
                "INSERT INTO player_achievements (player_id, achievement_id, state, steps, unlocked_at, updated_at) " +
                "SELECT $1, a.id, CASE WHEN a.unlocked THEN 2 ELSE 1 END, a.steps, CASE WHEN a.unlocked THEN $5::timestamptz END, $5 " +
                "FROM unnest($2::text[], $3::boolean[], $4::integer[]) AS a(id, unlocked, steps) ORDER BY a.id " +
                "ON CONFLICT (player_id, achievement_id) DO UPDATE SET state = GREATEST(player_achievements.state, excluded.state), " +
                "steps = GREATEST(player_achievements.steps, excluded.steps), unlocked_at = COALESCE(player_achievements.unlocked_at, excluded.unlocked_at), " +
                "updated_at = excluded.updated_at WHERE player_achievements.state < excluded.state OR player_achievements.steps < excluded.steps",
                player.PlayerId, proven.Select(p => p.Id).ToArray(), proven.Select(p => p.Unlocked).ToArray(), proven.Select(p => p.Steps).ToArray(), accepted));
            if (boards.Count > 0)
            {
                AddScores(batch, boards, scores, counts, player.PlayerId, accepted);
            }
            await batch.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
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

    private static void AddScores(NpgsqlBatch batch, List<string> boards, List<long> scores, BoardCounts counts, long playerId, DateTime accepted)
    {
        batch.BatchCommands.Add(Command(
            "INSERT INTO board_scores (board_id, player_id, score, achieved_at) SELECT b.board_id, $2, b.score, $3 FROM unnest($1::text[], $4::bigint[]) AS b(board_id, score) " +
            "ON CONFLICT (board_id, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at",
            boards.ToArray(), playerId, accepted, scores.ToArray()));
        // Rows shared by all players: the counts, then the levels, each in key order.
        counts.AppendTo(batch, playerId);
    }

    /// <summary>The boards a round's result scores on, in the order it scores them.</summary>
    public static readonly string[] ScoredBoards =
        [BoardCatalog.KillsInGame, BoardCatalog.TimeSurvivedInGame, BoardCatalog.AllTimeKills, BoardCatalog.TotalTimeSurvived];

    /// <summary>The boards a result reads and may raise: the regular ones, and a counted challenge's day and week.</summary>
    private static string[] ScoredBy(RoundResult result) => result.ChallengeDay is { } day
        ? [.. ScoredBoards, DailyChallenge.For(day).BoardId, DailyChallenge.WeekBoardOf(day)]
        : ScoredBoards;

    /// <summary>A database time for a parameter: the server's clock gives UTC, and Npgsql writes timestamptz from UTC only.</summary>
    private static DateTime Timestamp(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc);

    /// <summary>
    /// Values bind by position, the first to $1. The database type follows from the .NET type,
    /// which is why callers cast to short or long to suit the column.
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
        if (!WorldNumbers.IsKnown(result.World))
        {
            return "world must be " + WorldNumbers.Described() + ".";
        }
        if (result.Rumble != (result.World == WorldNumbers.Rumble))
        {
            return $"rumble is true exactly for world {WorldNumbers.Rumble} (Rumble).";
        }
        // One bullet kills one enemy; the continue's blast throws enemies away without counting them.
        return result.Kills > result.Shots ? "kills cannot be more than shots: every kill takes a bullet." : null;
    }

    /// <summary>
    /// Marks the time as UTC without shifting it, so the offset is zero whatever the server's time
    /// zone.
    /// </summary>
    private static DateTimeOffset Utc(DateTime time) => new(DateTime.SpecifyKind(time, DateTimeKind.Utc));

    private sealed record Stored(long PlayerId, DateTimeOffset? AcceptedAt, RoundResult? Result, DateTime OpenedAt, DateTime? ClosedAt, DateTime Now, DateOnly OpenedDay);
}
