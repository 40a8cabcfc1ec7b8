/*
 * Serves the list of a player's devices and the sign-out of one of them. Both handlers run behind
 * the RequirePlayer filter and take the player from CurrentPlayer, so the SQL is bound to that
 * player's own rows. A sign-out only sets revoked_at, and the list leaves such rows out. The same
 * statement sends a PostgreSQL notification, which RevokedDevices receives and turns into a
 * ForgetDevice call.
 */
using Npgsql;
using Plorvex.Server.Http;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Accounts;

/// <summary>The player's signed-in devices, and signing one out: its token gets 401 from the next request on, on every instance.</summary>
public static class DeviceEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(WireRoutes.MyDevices, List).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Read);
        app.MapDelete(WireRoutes.MyDevices + "/{deviceId:long}", Revoke).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Write);
    }

    private static async Task<IResult> List(HttpContext http, NpgsqlDataSource database)
    {
        var player = CurrentPlayer.Of(http);
        // The device_id at the end of the ordering keeps the list stable when two devices were
        // last used at the same moment.
        await using var select = database.CreateCommand(
            "SELECT device_id, name, created_at, last_used_at FROM devices WHERE player_id = $1 AND revoked_at IS NULL ORDER BY last_used_at DESC, device_id");
        select.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
        var devices = new List<DeviceInfo>();
        await using var reader = await select.ExecuteReaderAsync(http.RequestAborted);
        while (await reader.ReadAsync(http.RequestAborted))
        {
            var id = reader.GetInt64(0);
            // The last argument is true for the device that made this request. Columns are read by
            // position, so the order in the SELECT must stay as it is.
            devices.Add(new DeviceInfo(id, reader.GetString(1), reader.GetFieldValue<DateTimeOffset>(2), reader.GetFieldValue<DateTimeOffset>(3), id == player.DeviceId));
        }
        return Results.Json(new DeviceList(devices), WireJsonContext.Default.DeviceList);
    }

    private static async Task<IResult> Revoke(HttpContext http, long deviceId, NpgsqlDataSource database, KnownTokens known)
    {
        var player = CurrentPlayer.Of(http);
        // The notice goes out when the update commits; every instance listening forgets the device's token.
        await using var update = database.CreateCommand(
            "WITH gone AS (UPDATE devices SET revoked_at = now() WHERE device_id = $1 AND player_id = $2 AND revoked_at IS NULL RETURNING device_id) " +
            $"SELECT pg_notify('{RevokedDevices.Channel}', device_id::text) FROM gone");
        update.Parameters.Add(new NpgsqlParameter { Value = deviceId });
        update.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
        await using (var reader = await update.ExecuteReaderAsync(http.RequestAborted))
        {
            // No row means the id is unknown, belongs to another player or was signed out before,
            // and the answer doesn't tell which. A repeated DELETE therefore gets 404, and no
            // notification is sent.
            if (!await reader.ReadAsync(http.RequestAborted))
            {
                return Problem.NotFound("You have no signed-in device with this id.");
            }
        }
        // This instance forgets the device before it answers, without waiting for its own listener
        // to hear the notification.
        known.ForgetDevice(deviceId);
        return Results.NoContent();
    }
}
