/*
 * Issues recovery keys and exchanges them for a signed-in device. Create needs a signed-in player,
 * stores only the hash of a fresh key and returns the key itself in groups of four. Redeem needs
 * no player but is rate limited; it brings the typed key to the canonical form that was hashed,
 * then lets NewDevice find the player and add the device.
 */
using Npgsql;
using Plorvex.Server.Http;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Accounts;

/// <summary>
/// Recovery keys: a signed-in device makes one (shown once; a new one replaces the old, which stops working at
/// once); entered on any device, it signs that device in as the player when no old device is left.
/// </summary>
public static class RecoveryKeyEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(WireRoutes.MyRecoveryKey, Create).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Write);
        app.MapPost(WireRoutes.RedeemRecoveryKey, Redeem).RequireRateLimiting(RateLimits.SignInPolicy).WithRequestTimeout(DatabaseTimeouts.Write);
    }

    private static async Task<IResult> Create(HttpContext http, NpgsqlDataSource database)
    {
        var player = CurrentPlayer.Of(http);
        var key = SignInCodes.Create(SignInCodes.RecoveryKeyLength);
        // The conflict on player_id overwrites the player's row, so one hash per player is kept
        // and the former key no longer matches anything.
        await using var upsert = database.CreateCommand(
            "INSERT INTO recovery_keys (player_id, key_hash, created_at) VALUES ($1, $2, now()) " +
            "ON CONFLICT (player_id) DO UPDATE SET key_hash = excluded.key_hash, created_at = excluded.created_at RETURNING created_at");
        upsert.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
        upsert.Parameters.Add(new NpgsqlParameter { Value = SecretHash.Of(key) });
        // RETURNING gives a row for an insert and for an update alike, so the scalar is present
        // either way.
        var created = (DateTime)(await upsert.ExecuteScalarAsync(http.RequestAborted))!;
        return Results.Json(new RecoveryKeyIssued(SignInCodes.Grouped(key), new DateTimeOffset(created, TimeSpan.Zero)),
            WireJsonContext.Default.RecoveryKeyIssued, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> Redeem(HttpContext http, NpgsqlDataSource database)
    {
        var (request, problem) = await JsonBody.Read(http, WireJsonContext.Default.SignInRequest);
        if (problem is not null)
        {
            return problem;
        }
        // The key as shown has 28 characters and 6 dashes, 34 in all, and normalizes to the 28
        // that were hashed. Input that can't be a key is refused here without a database query.
        if (SignInCodes.Normalize(request!.Secret, SignInCodes.RecoveryKeyLength) is not { } key)
        {
            return Problem.Unprocessable($"A recovery key is {SignInCodes.RecoveryKeyLength} characters from {SignInCodes.Alphabet}.");
        }
        // This is a plain SELECT, where a link code's statement marks the code as used: the key
        // stays valid after a sign-in and can add further devices until Create replaces it.
        var credentials = await NewDevice.SignIn(database, "SELECT player_id FROM recovery_keys WHERE key_hash = $1",
            SecretHash.Of(key), request.DeviceName, http.RequestAborted);
        return credentials is null
            ? Problem.NotFound("No player has this recovery key (making a new key retires the old one).")
            : Results.Json(credentials, WireJsonContext.Default.PlayerCredentials, statusCode: StatusCodes.Status201Created);
    }
}
