using Npgsql;

namespace Plorvex.Server.Http;

/// <summary>
/// The player and device whose token came with the request; found by the token's hash among devices not signed
/// out, never by anything the body says.
/// </summary>
public sealed record CurrentPlayer(long PlayerId, long DeviceId)
{
    private static readonly object Key = new();

    /// <summary>The player an authenticated endpoint runs for (set by <see cref="RequirePlayer"/>).</summary>
    public static CurrentPlayer Of(HttpContext http) => (CurrentPlayer)http.Items[Key]!;

    /// <summary>The signed-in player, or null when the request has no token; a token that matches nobody is a 401.</summary>
    public static async Task<(CurrentPlayer? Player, Problem? Problem)> Find(HttpContext http)
    {
        var token = PlayerToken.FromRequest(http.Request, out var present);
        if (!present)
        {
            return (null, null);
        }
        if (token is null)
        {
            return (null, Problem.Unauthorized());
        }
        var hash = PlayerToken.Hash(http, token);
        var known = http.RequestServices.GetRequiredService<KnownTokens>();
        if (known.TryGet(hash, out var remembered))
        {
            return (remembered, null);
        }
        var generation = known.Generation;
        // A device's last use is written when this instance has not seen its token for a while, not on every request.
        var database = http.RequestServices.GetRequiredService<NpgsqlDataSource>();
        await using var update = database.CreateCommand(
            "UPDATE devices SET last_used_at = now() WHERE token_hash = $1 AND revoked_at IS NULL RETURNING player_id, device_id");
        update.Parameters.Add(new NpgsqlParameter { Value = hash });
        await using var reader = await update.ExecuteReaderAsync(http.RequestAborted);
        if (!await reader.ReadAsync(http.RequestAborted))
        {
            return (null, Problem.Unauthorized());
        }
        var player = new CurrentPlayer(reader.GetInt64(0), reader.GetInt64(1));
        known.Remember(hash, player, generation);
        return (player, null);
    }

    /// <summary>An endpoint filter: the endpoint runs only for a valid token, before its body is read.</summary>
    public static async ValueTask<object?> RequirePlayer(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var (player, problem) = await Find(context.HttpContext);
        if (player is null)
        {
            return problem ?? Problem.Unauthorized();
        }
        context.HttpContext.Items[Key] = player;
        return await next(context);
    }

    /// <summary>An endpoint filter for reads that are public but say more to a signed-in player.</summary>
    public static async ValueTask<object?> OptionalPlayer(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var (player, problem) = await Find(context.HttpContext);
        if (problem is not null)
        {
            return problem;
        }
        if (player is not null)
        {
            context.HttpContext.Items[Key] = player;
        }
        return await next(context);
    }

    public static CurrentPlayer? OfOptional(HttpContext http) => http.Items.TryGetValue(Key, out var player) ? (CurrentPlayer?)player : null;
}
