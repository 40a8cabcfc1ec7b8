/*
 * Maps the player routes and holds their handlers. Creating a player checks the wished name, or
 * draws a default one, and both ways end in Insert, which stores the token's hash; the token
 * itself leaves only in the reply. Reading and renaming work on the player that the RequirePlayer
 * filter found for the request. Whether a name is free is left to the database's unique key, not
 * to a lookup beforehand, so two simultaneous requests cannot both get it.
 */
using Npgsql;
using Plorvex.Server.Boards;
using Plorvex.Server.Database;
using Plorvex.Server.Http;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Players;

/// <summary>Creating a player, reading and renaming oneself.</summary>
public static class PlayerEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        // Creation needs no token, since this is where a player gets one; the per-address policy
        // limits it instead.
        app.MapPost(WireRoutes.Players, Create).RequireRateLimiting(RateLimits.NewPlayerPolicy).WithRequestTimeout(DatabaseTimeouts.Write);
        app.MapGet(WireRoutes.Me, Me).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Read);
        app.MapPut(WireRoutes.MyName, Rename).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Write);
    }

    private static async Task<IResult> Create(HttpContext http, NpgsqlDataSource database, RefusedWords refused)
    {
        var (request, problem) = await JsonBody.Read(http, WireJsonContext.Default.CreatePlayerRequest);
        if (problem is not null)
        {
            return problem;
        }
        var token = PlayerToken.Create();
        // Only a missing name asks for a default; an empty string goes through the check below
        // like any other name.
        if (request!.Name is null)
        {
            return await CreateNamed(http, database, token, request.DeviceName);
        }
        // A null from Check fails the pattern, and refusal then holds the text for the client.
        // Past this block, name and key are the checked name and the form it is compared by.
        if (PlayerName.Check(request.Name, out var refusal) is not var (name, key))
        {
            return Problem.Unprocessable(refusal!);
        }
        if (refused.Refuses(name))
        {
            return Problem.Unprocessable(RefusedWords.Refusal);
        }
        // Null means the key was already in use and nothing was stored, so the token made above is
        // simply dropped.
        if (await Insert(http, database, token, name, key, request.DeviceName) is not long id)
        {
            return NameTaken();
        }
        return Results.Json(new PlayerCredentials(id, name, token), WireJsonContext.Default.PlayerCredentials, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// A player who asked for no name gets "Player" and the next number of a sequence: chosen names cannot take that
    /// form, and the sequence starts above the numbers earlier games chose for themselves, so the name is free
    /// however many players there are. A few more numbers are tried should an old name stand in the way all the same.
    /// </summary>
    private static async Task<IResult> CreateNamed(HttpContext http, NpgsqlDataSource database, string token, string? deviceName)
    {
        // Each pass draws a fresh number, because a sequence never hands out the same one again
        // after a conflict. The token is reused, as a failed insert stores nothing.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            await using var next = database.CreateCommand("SELECT nextval('player_default_names')");
            var name = PlayerName.Default((long)(await next.ExecuteScalarAsync(http.RequestAborted))!);
            if (await Insert(http, database, token, name, PlayerName.Key(name), deviceName) is long id)
            {
                return Results.Json(new PlayerCredentials(id, name, token), WireJsonContext.Default.PlayerCredentials, statusCode: StatusCodes.Status201Created);
            }
        }
        throw new InvalidOperationException("No free default name after eight numbers of the sequence.");
    }

    /// <summary>The player and their first device in one statement: a player never exists without a way to sign in.</summary>
    private static async Task<long?> Insert(HttpContext http, NpgsqlDataSource database, string token, string name, string key, string? deviceName)
    {
        // On a name conflict the first insert returns no row, so the second selects nothing and
        // inserts no device. The statement then yields no value, which becomes null below, while
        // success yields the new player_id.
        await using var insert = database.CreateCommand(
            "WITH player AS (INSERT INTO players (name, name_key, name_key_version) VALUES ($2, $3, $4) ON CONFLICT (name_key) DO NOTHING RETURNING player_id) " +
            "INSERT INTO devices (player_id, token_hash, name) SELECT player_id, $1, $5 FROM player RETURNING player_id");
        // Parameters without names are bound by position, so the order of these lines must follow
        // $1 to $5.
        insert.Parameters.Add(new NpgsqlParameter { Value = PlayerToken.Hash(token) });
        insert.Parameters.Add(new NpgsqlParameter { Value = name });
        insert.Parameters.Add(new NpgsqlParameter { Value = key });
        // Stored beside the key to record which version of the key rules produced it.
        insert.Parameters.Add(new NpgsqlParameter { Value = NameKeys.Version });
        insert.Parameters.Add(new NpgsqlParameter { Value = DeviceName.Clean(deviceName) });
        return await insert.ExecuteScalarAsync(http.RequestAborted) as long?;
    }

    private static async Task<IResult> Me(HttpContext http, NpgsqlDataSource database)
    {
        var player = CurrentPlayer.Of(http);
        // The third column is true only when the player is hidden and has been told so.
        await using var select = database.CreateCommand("SELECT name, created_at, hidden_at IS NOT NULL AND hidden_told FROM players WHERE player_id = $1");
        select.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
        await using var reader = await select.ExecuteReaderAsync(http.RequestAborted);
        await reader.ReadAsync(http.RequestAborted);
        // A hidden player who was not told reads as everyone does.
        return Results.Json(new PlayerProfile(player.PlayerId, reader.GetString(0), reader.GetFieldValue<DateTimeOffset>(1), reader.GetBoolean(2)),
            WireJsonContext.Default.PlayerProfile);
    }

    /// <summary>
    /// Applies the same name checks as creation, then changes the row in one statement. A player's
    /// own row does not conflict with itself, so a new spelling with an unchanged key goes through.
    /// </summary>
    private static async Task<IResult> Rename(HttpContext http, NpgsqlDataSource database, BoardTopCache tops, RefusedWords refused)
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
        if (refused.Refuses(name))
        {
            return Problem.Unprocessable(RefusedWords.Refusal);
        }
        // The parameters are added in the order of their numbers, not of their place in the text:
        // $3 is the player and $4 the key version.
        await using var update = database.CreateCommand("UPDATE players SET name = $1, name_key = $2, name_key_version = $4 WHERE player_id = $3 RETURNING created_at");
        update.Parameters.Add(new NpgsqlParameter { Value = name });
        update.Parameters.Add(new NpgsqlParameter { Value = key });
        update.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
        update.Parameters.Add(new NpgsqlParameter { Value = NameKeys.Version });
        try
        {
            // Reached only once the update is stored. The lists are told afterwards, since a read
            // between the two could otherwise keep the old name.
            var created = (DateTime)(await update.ExecuteScalarAsync(http.RequestAborted))!;
            // The name may be on any top list this instance keeps.
            tops.ChangedAll();
            // Npgsql returns a timestamptz as a UTC DateTime, so the zero offset keeps the same
            // instant.
            return Results.Json(new PlayerProfile(player.PlayerId, name, new DateTimeOffset(created, TimeSpan.Zero)), WireJsonContext.Default.PlayerProfile);
        }
        catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return NameTaken();
        }
    }

    /// <summary>
    /// Shared by creation, where a conflict shows as a null id, and renaming, where it arrives as a
    /// unique violation.
    /// </summary>
    private static Problem NameTaken() => Problem.Conflict("Another player has this name or one that looks the same (names are compared without regard to case or look-alike letters).");
}
