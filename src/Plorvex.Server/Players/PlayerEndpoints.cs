/*
 * Serves the routes that create a player and let a player read or change their own profile. Create
 * needs no token and is held back by the new-player rate limit; the others pass the RequirePlayer
 * filter first and take the player from CurrentPlayer.Of. Both writing methods read the body,
 * check the name, and leave it to the database's unique name_key to decide who gets a name.
 */
using Npgsql;
using Plorvex.Server.Boards;
using Plorvex.Server.Http;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Players;

/// <summary>Creating a player, reading and renaming oneself.</summary>
public static class PlayerEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(WireRoutes.Players, Create).RequireRateLimiting(RateLimits.NewPlayerPolicy);
        app.MapGet(WireRoutes.Me, Me).AddEndpointFilter(CurrentPlayer.RequirePlayer);
        app.MapPut(WireRoutes.MyName, Rename).AddEndpointFilter(CurrentPlayer.RequirePlayer);
    }

    private static async Task<IResult> Create(HttpContext http, NpgsqlDataSource database)
    {
        var (request, problem) = await JsonBody.Read(http, WireJsonContext.Default.CreatePlayerRequest);
        if (problem is not null)
        {
            return problem;
        }
        // Check yields the name to store and the key it is compared by, or null with the reason in
        // refusal.
        if (PlayerName.Check(request!.Name, out var refusal) is not var (name, key))
        {
            return Problem.Unprocessable(refusal!);
        }
        var token = PlayerToken.Create();
        // A taken key makes the insert return no row. With no separate lookup beforehand, two
        // players asking for one name at the same moment cannot both get it.
        await using var insert = database.CreateCommand(
            "INSERT INTO players (token_hash, name, name_key) VALUES ($1, $2, $3) ON CONFLICT (name_key) DO NOTHING RETURNING player_id");
        insert.Parameters.Add(new NpgsqlParameter { Value = PlayerToken.Hash(token) });
        insert.Parameters.Add(new NpgsqlParameter { Value = name });
        insert.Parameters.Add(new NpgsqlParameter { Value = key });
        if (await insert.ExecuteScalarAsync(http.RequestAborted) is not long id)
        {
            return NameTaken();
        }
        // The answer carries the plain token, while the table holds just its hash, so the token
        // cannot be read back later.
        return Results.Json(new PlayerCredentials(id, name, token), WireJsonContext.Default.PlayerCredentials, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> Me(HttpContext http, NpgsqlDataSource database)
    {
        var player = CurrentPlayer.Of(http);
        await using var select = database.CreateCommand("SELECT name, created_at FROM players WHERE player_id = $1");
        select.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
        await using var reader = await select.ExecuteReaderAsync(http.RequestAborted);
        // The row is expected to exist, because the filter has already matched the player and
        // players are never removed.
        await reader.ReadAsync(http.RequestAborted);
        return Results.Json(new PlayerProfile(player.PlayerId, reader.GetString(0), reader.GetFieldValue<DateTimeOffset>(1)),
            WireJsonContext.Default.PlayerProfile);
    }

    private static async Task<IResult> Rename(HttpContext http, NpgsqlDataSource database, BoardTopCache tops)
    {
        var player = CurrentPlayer.Of(http);
        var (request, problem) = await JsonBody.Read(http, WireJsonContext.Default.RenameRequest);
        if (problem is not null)
        {
            return problem;
        }
        if (PlayerName.Check(request!.Name, out var refusal) is not var (name, key))
        {
            return Problem.Unprocessable(refusal!);
        }
        // A change of case alone keeps the same key in the player's own row, so it does not
        // collide. UPDATE has no ON CONFLICT, so a name held by someone else arrives as the
        // exception caught below.
        await using var update = database.CreateCommand("UPDATE players SET name = $1, name_key = $2 WHERE player_id = $3 RETURNING created_at");
        update.Parameters.Add(new NpgsqlParameter { Value = name });
        update.Parameters.Add(new NpgsqlParameter { Value = key });
        update.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
        try
        {
            // The update is committed once this returns, so top lists dropped afterwards are
            // rebuilt with the new name.
            var created = (DateTime)(await update.ExecuteScalarAsync(http.RequestAborted))!;
            // The name may be on any top list this instance keeps.
            tops.ChangedAll();
            return Results.Json(new PlayerProfile(player.PlayerId, name, new DateTimeOffset(created, TimeSpan.Zero)), WireJsonContext.Default.PlayerProfile);
        }
        catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return NameTaken();
        }
    }

    private static Problem NameTaken() => Problem.Conflict("Another player has this name (names are compared without regard to case).");
}
