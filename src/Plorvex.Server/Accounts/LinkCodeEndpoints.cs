using Npgsql;
using Plorvex.Server.Http;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Accounts;

/// <summary>
/// Link codes: a signed-in device asks for one; another device enters it within <see cref="Lifetime"/> and is
/// signed in as the same player with a token of its own. A new code replaces the player's unused one, so a player
/// has at most one live code. A wrong, used or expired code gets the same answer.
/// </summary>
public static class LinkCodeEndpoints
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(WireRoutes.MyLinkCodes, Create).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Write);
        app.MapPost(WireRoutes.RedeemLinkCode, Redeem).RequireRateLimiting(RateLimits.SignInPolicy).WithRequestTimeout(DatabaseTimeouts.Write);
    }

    private static async Task<IResult> Create(HttpContext http, NpgsqlDataSource database)
    {
        var player = CurrentPlayer.Of(http);
        var code = SignInCodes.Create(SignInCodes.LinkCodeLength);
        // Used and expired codes of everyone go too: nothing needs them once they can no longer sign in.
        await using var insert = database.CreateCommand(
            "WITH gone AS (DELETE FROM link_codes WHERE player_id = $2 OR expires_at < now() - interval '1 day') " +
            "INSERT INTO link_codes (code_hash, player_id, created_at, expires_at) VALUES ($1, $2, now(), now() + $3) RETURNING expires_at");
        insert.Parameters.Add(new NpgsqlParameter { Value = SecretHash.Of(code) });
        insert.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
        insert.Parameters.Add(new NpgsqlParameter { Value = Lifetime });
        DateTime expires;
        try
        {
            expires = (DateTime)(await insert.ExecuteScalarAsync(http.RequestAborted))!;
        }
        catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // Another player's live code drew the same characters (one chance in billions): they keep theirs, this one asks again.
            return Problem.DatabaseUnavailable();
        }
        return Results.Json(new LinkCodeIssued(SignInCodes.Grouped(code), new DateTimeOffset(expires, TimeSpan.Zero)),
            WireJsonContext.Default.LinkCodeIssued, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> Redeem(HttpContext http, NpgsqlDataSource database)
    {
        var (request, problem) = await JsonBody.Read(http, WireJsonContext.Default.SignInRequest);
        if (problem is not null)
        {
            return problem;
        }
        if (SignInCodes.Normalize(request!.Secret, SignInCodes.LinkCodeLength) is not { } code)
        {
            return Problem.Unprocessable($"A link code is {SignInCodes.LinkCodeLength} characters from {SignInCodes.Alphabet}.");
        }
        var credentials = await NewDevice.SignIn(database,
            "UPDATE link_codes SET used_at = now() WHERE code_hash = $1 AND used_at IS NULL AND expires_at > now() RETURNING player_id",
            SecretHash.Of(code), request.DeviceName, http.RequestAborted);
        return credentials is null
            ? Problem.NotFound("No such code: a code works once, for 10 minutes after it was shown.")
            : Results.Json(credentials, WireJsonContext.Default.PlayerCredentials, statusCode: StatusCodes.Status201Created);
    }
}
