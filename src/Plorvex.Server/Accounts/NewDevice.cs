using Npgsql;
using Plorvex.Server.Http;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Accounts;

/// <summary>
/// Signs one more device in as the player that a link code or recovery key leads to: the statement that finds the
/// player (and uses up a code) also adds the device with a new token, so a secret yields at most one device.
/// </summary>
public static class NewDevice
{
    /// <summary>
    /// Runs <paramref name="findPlayer"/> (a statement yielding <c>player_id</c> from parameter $1) as the first
    /// step; the answer for the new device, or null when it found nobody.
    /// </summary>
    public static async Task<PlayerCredentials?> SignIn(NpgsqlDataSource database, string findPlayer, byte[] secretHash, string? deviceName, CancellationToken cancel)
    {
        var token = PlayerToken.Create();
        await using var command = database.CreateCommand(
            $"WITH found AS ({findPlayer}), " +
            "device AS (INSERT INTO devices (player_id, token_hash, name) SELECT player_id, $2, $3 FROM found RETURNING player_id) " +
            "SELECT device.player_id, players.name FROM device JOIN players USING (player_id)");
        command.Parameters.Add(new NpgsqlParameter { Value = secretHash });
        command.Parameters.Add(new NpgsqlParameter { Value = PlayerToken.Hash(token) });
        command.Parameters.Add(new NpgsqlParameter { Value = DeviceName.Clean(deviceName) });
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
        {
            return null;
        }
        return new PlayerCredentials(reader.GetInt64(0), reader.GetString(1), token);
    }
}
