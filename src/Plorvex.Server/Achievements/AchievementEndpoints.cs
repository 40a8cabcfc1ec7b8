/*
 * Answers a signed-in player's requests to read their achievements or report new ones. Both routes
 * end in Answer, which lays the player's stored rows over the catalogue, so a report is answered
 * with the full list as it stands after the merge. Merge first checks and normalises every entry
 * in memory, then writes them with one upsert, so a single bad entry refuses the whole report
 * before anything is stored. AchievementCatalog decides which identifiers exist, their targets,
 * and which ones a report may merely reveal.
 */
using Npgsql;
using Plorvex.Server.Http;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Achievements;

/// <summary>
/// A player's achievements. A report is merged as a union: the further state and the larger step count win, an
/// unlock keeps its first time, so nothing the player has is ever lost or reversed and a replay changes nothing.
/// Achievements that rounds prove are unlocked and counted by <see cref="Rounds.RoundEndpoints"/> from accepted
/// rounds alone; a report may reveal one of those, nothing more.
/// </summary>
public static class AchievementEndpoints
{
    /// <summary>
    /// Both handlers take the player from CurrentPlayer.Of, so a route added here needs the
    /// RequirePlayer filter as well.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(WireRoutes.MyAchievements, List).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Read);
        app.MapPost(WireRoutes.MyAchievements, Merge).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Write);
    }

    private static async Task<IResult> List(HttpContext http, NpgsqlDataSource database) =>
        await Answer(http, database, CurrentPlayer.Of(http).PlayerId);

    private static async Task<IResult> Merge(HttpContext http, NpgsqlDataSource database)
    {
        var player = CurrentPlayer.Of(http);
        // Exactly one way on from here: a problem is returned as the answer, and without one the
        // request is used as non-null below.
        var (request, problem) = await JsonBody.Read(http, WireJsonContext.Default.AchievementMerge);
        if (problem is not null)
        {
            return problem;
        }
        // Folds repeated identifiers into one entry. PostgreSQL refuses an ON CONFLICT DO UPDATE
        // that would touch the same row twice in one statement, so the arrays sent below must hold
        // each identifier once.
        var merged = new Dictionary<string, (AchievementStatus State, int Steps)>(StringComparer.Ordinal);
        foreach (var report in request!.Achievements)
        {
            // Find gives null for an unknown or null identifier, and the pattern then fails; on a
            // match it also binds the target and whether rounds prove it.
            if (report is null || AchievementCatalog.Find(report.Id) is not var (total, byRounds))
            {
                return Problem.Unprocessable("Every achievement must be one of the game's; GET /v1/players/me/achievements lists them.");
            }
            // A number outside the enum can arrive as a state, hence IsDefined. A plain
            // achievement has a total of 0 and takes no steps other than 0.
            if (!Enum.IsDefined(report.State) || report.Steps < 0 || (total == 0 && report.Steps != 0))
            {
                return Problem.Unprocessable($"Achievement {report.Id}: state must be hidden, revealed or unlocked, and steps 0 to its total.");
            }
            // Steps past the target are the target: the achievement is simply complete.
            var steps = Math.Min(report.Steps, total);
            // The test for total > 0 matters: without it a plain achievement, with 0 of 0 steps,
            // would count as complete in every report.
            var state = total > 0 && steps >= total ? AchievementStatus.Unlocked : report.State;
            if (byRounds)
            {
                // This must come after the completion rule, which it overrides. For
                // achievement_10_kills reported with 12 steps, 12 becomes 10 and the state
                // unlocked, then both fall back to 0 steps and revealed.
                steps = 0;
                state = (AchievementStatus)Math.Min((int)state, (int)AchievementStatus.Revealed);
            }
            // State and steps are maximised separately, so the order of duplicates within a report
            // makes no difference.
            merged[report.Id] = merged.TryGetValue(report.Id, out var other)
                ? ((AchievementStatus)Math.Max((int)other.State, (int)state), Math.Max(other.Steps, steps))
                : (state, steps);
        }
        if (merged.Count > 0)
        {
            // The literal 2 is compared with the enum's number for unlocked, so the two must stay
            // in step. A 0 sent for an achievement that rounds prove cannot lower its stored
            // steps, because GREATEST keeps the larger, and COALESCE keeps an unlock time already
            // there.
            await using var upsert = database.CreateCommand(
                "INSERT INTO player_achievements (player_id, achievement_id, state, steps, unlocked_at, updated_at) " +
                "SELECT $1, a.id, a.state, a.steps, CASE WHEN a.state = 2 THEN clock_timestamp() END, clock_timestamp() " +
                "FROM unnest($2::text[], $3::smallint[], $4::integer[]) AS a(id, state, steps) " +
                "ON CONFLICT (player_id, achievement_id) DO UPDATE SET " +
                "state = GREATEST(player_achievements.state, excluded.state), steps = GREATEST(player_achievements.steps, excluded.steps), " +
                "unlocked_at = COALESCE(player_achievements.unlocked_at, excluded.unlocked_at), updated_at = excluded.updated_at");
            upsert.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
            // The three arrays are joined by position in unnest; Keys and Values of an unchanged
            // dictionary enumerate in the same order, so each identifier meets its own state and
            // steps.
            upsert.Parameters.Add(new NpgsqlParameter { Value = merged.Keys.ToArray() });
            upsert.Parameters.Add(new NpgsqlParameter { Value = merged.Values.Select(v => (short)v.State).ToArray() });
            upsert.Parameters.Add(new NpgsqlParameter { Value = merged.Values.Select(v => v.Steps).ToArray() });
            await upsert.ExecuteNonQueryAsync(http.RequestAborted);
        }
        return await Answer(http, database, player.PlayerId);
    }

    private static async Task<IResult> Answer(HttpContext http, NpgsqlDataSource database, long playerId)
    {
        var stored = new Dictionary<string, (AchievementStatus, int, DateTimeOffset?)>(StringComparer.Ordinal);
        await using (var select = database.CreateCommand("SELECT achievement_id, state, steps, unlocked_at FROM player_achievements WHERE player_id = $1"))
        {
            select.Parameters.Add(new NpgsqlParameter { Value = playerId });
            await using var reader = await select.ExecuteReaderAsync(http.RequestAborted);
            while (await reader.ReadAsync(http.RequestAborted))
            {
                stored[reader.GetString(0)] = ((AchievementStatus)reader.GetInt16(1), reader.GetInt32(2),
                    reader.IsDBNull(3) ? null : reader.GetFieldValue<DateTimeOffset>(3));
            }
        }
        var list = new List<AchievementRecord>(AchievementCatalog.Achievements.Count);
        foreach (var (id, total, byRounds) in AchievementCatalog.Achievements)
        {
            // An achievement without a row is reported as hidden with 0 steps and no unlock time.
            // Going through the catalogue rather than the rows fixes the order and leaves out
            // stored identifiers the catalogue lacks.
            var (state, steps, unlockedAt) = stored.GetValueOrDefault(id, (AchievementStatus.Hidden, 0, null));
            list.Add(new AchievementRecord(id, state, steps, total, unlockedAt, byRounds ? AchievementSource.Rounds : AchievementSource.Player));
        }
        return Results.Json(new AchievementList(list), WireJsonContext.Default.AchievementList);
    }
}
