using Npgsql;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Database;

/// <summary>
/// Brings every player's name key to the current way of making keys (<see cref="PlayerName.Key"/>), in batches at
/// start under the migration lock. Two old names that now share a key were both allowed before: the later one keeps
/// its old key (both names stay, nothing a player had is lost) and is counted in the log.
/// </summary>
public static class NameKeys
{
    /// <summary>1: case fold; 2: look-alike skeleton.</summary>
    public const short Version = 2;

    private const int Batch = 1000;

    public static async Task<(int Rekeyed, int Kept)> Update(NpgsqlConnection connection, CancellationToken cancel)
    {
        var rekeyed = 0;
        var kept = 0;
        while (true)
        {
            var rows = new List<(long Id, string Name)>(Batch);
            await using (var select = new NpgsqlCommand(
                "SELECT player_id, name FROM players WHERE name_key_version < $1 ORDER BY player_id LIMIT $2", connection))
            {
                select.Parameters.Add(new NpgsqlParameter { Value = Version });
                select.Parameters.Add(new NpgsqlParameter { Value = Batch });
                await using var reader = await select.ExecuteReaderAsync(cancel);
                while (await reader.ReadAsync(cancel))
                {
                    rows.Add((reader.GetInt64(0), reader.GetString(1)));
                }
            }
            if (rows.Count == 0)
            {
                return (rekeyed, kept);
            }
            foreach (var (id, name) in rows)
            {
                // The new key where no other player holds it; else the old key stays and only the version moves on.
                await using var update = new NpgsqlCommand(
                    "UPDATE players SET name_key = CASE WHEN EXISTS (SELECT 1 FROM players o WHERE o.name_key = $2 AND o.player_id <> $1) THEN name_key ELSE $2 END, " +
                    "name_key_version = $3 WHERE player_id = $1 RETURNING name_key = $2", connection);
                update.Parameters.Add(new NpgsqlParameter { Value = id });
                update.Parameters.Add(new NpgsqlParameter { Value = PlayerName.Key(name) });
                update.Parameters.Add(new NpgsqlParameter { Value = Version });
                if (await update.ExecuteScalarAsync(cancel) is true)
                {
                    rekeyed++;
                }
                else
                {
                    kept++;
                }
            }
        }
    }
}
