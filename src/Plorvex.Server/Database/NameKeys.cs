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
            var ids = new List<long>(Batch);
            var keys = new List<string>(Batch);
            await using (var select = new NpgsqlCommand(
                "SELECT player_id, name FROM players WHERE name_key_version < $1 ORDER BY player_id LIMIT $2", connection))
            {
                select.Parameters.Add(new NpgsqlParameter { Value = Version });
                select.Parameters.Add(new NpgsqlParameter { Value = Batch });
                await using var reader = await select.ExecuteReaderAsync(cancel);
                while (await reader.ReadAsync(cancel))
                {
                    ids.Add(reader.GetInt64(0));
                    keys.Add(PlayerName.Key(reader.GetString(1)));
                }
            }
            if (ids.Count == 0)
            {
                return (rekeyed, kept);
            }
            // One statement a batch: a row takes its new key unless another player holds it or an earlier row of the
            // batch takes it too; every row of the batch moves on to the new version either way.
            var given = 0;
            try
            {
                await using var update = new NpgsqlCommand(
                    "WITH b AS (SELECT id, k, row_number() OVER (PARTITION BY k ORDER BY id) AS n FROM unnest($1::bigint[], $2::text[]) AS u(id, k)) " +
                    "UPDATE players p SET name_key = CASE WHEN b.n = 1 AND NOT EXISTS (SELECT 1 FROM players o WHERE o.name_key = b.k AND o.player_id <> p.player_id) " +
                    "THEN b.k ELSE p.name_key END, name_key_version = $3 FROM b WHERE p.player_id = b.id RETURNING p.name_key = b.k", connection);
                update.Parameters.Add(new NpgsqlParameter { Value = ids.ToArray() });
                update.Parameters.Add(new NpgsqlParameter { Value = keys.ToArray() });
                update.Parameters.Add(new NpgsqlParameter { Value = Version });
                await using var reader = await update.ExecuteReaderAsync(cancel);
                while (await reader.ReadAsync(cancel))
                {
                    given += reader.GetBoolean(0) ? 1 : 0;
                }
            }
            catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UniqueViolation)
            {
                // Keys trading places inside one batch meet the unique index mid-statement: row by row, then.
                given = await OneByOne(connection, ids, keys, cancel);
            }
            rekeyed += given;
            kept += ids.Count - given;
        }
    }

    private static async Task<int> OneByOne(NpgsqlConnection connection, List<long> ids, List<string> keys, CancellationToken cancel)
    {
        var given = 0;
        for (var i = 0; i < ids.Count; i++)
        {
            await using var update = new NpgsqlCommand(
                "UPDATE players SET name_key = CASE WHEN EXISTS (SELECT 1 FROM players o WHERE o.name_key = $2 AND o.player_id <> $1) THEN name_key ELSE $2 END, " +
                "name_key_version = $3 WHERE player_id = $1 RETURNING name_key = $2", connection);
            update.Parameters.Add(new NpgsqlParameter { Value = ids[i] });
            update.Parameters.Add(new NpgsqlParameter { Value = keys[i] });
            update.Parameters.Add(new NpgsqlParameter { Value = Version });
            given += await update.ExecuteScalarAsync(cancel) is true ? 1 : 0;
        }
        return given;
    }
}
