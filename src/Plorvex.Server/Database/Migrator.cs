/*
 * Brings the database schema up to date from SQL files embedded in the assembly. MigrateAsync
 * takes the lock, compares the versions recorded in schema_migrations with the list from Embedded,
 * runs and records the missing ones, then has NameKeys.Update go over the players. It all happens
 * on one connection, because the lock belongs to that session.
 */
using System.Reflection;
using Npgsql;

namespace Plorvex.Server.Database;

/// <summary>
/// Applies the embedded SQL migrations in name order, each in its own transaction, under a session advisory
/// lock: instances starting together queue on the lock, and each later one finds the work already done.
/// </summary>
public sealed class Migrator(NpgsqlDataSource database, ILogger<Migrator> log)
{
    /// <summary>The advisory lock's key; any fixed number the database does not use for something else.</summary>
    public const long LockKey = 0x506C_6F72_7665_7801;
    private const string ResourcePrefix = "Migrations.";

    public static IReadOnlyList<(int Version, string Name, string Sql)> Embedded()
    {
        var assembly = typeof(Migrator).Assembly;
        var list = new List<(int, string, string)>();
        // The order is by characters, not by number: "10_b.sql" would come before "2_a.sql", while
        // "0002_a.sql" comes before "0010_b.sql". Version numbers therefore need the same width.
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var name = resource[ResourcePrefix.Length..];
            var digits = new string(name.TakeWhile(char.IsAsciiDigit).ToArray());
            if (digits.Length == 0)
            {
                throw new InvalidOperationException($"Migration '{name}' does not start with its version number.");
            }
            // Versions must be unique, since they are the primary key of schema_migrations:
            // "0012_x.sql" and "12_y.sql" are both version 12.
            list.Add((int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture), name, Read(assembly, resource)));
        }
        return list;
    }

    /// <summary>Brings the schema up to date; returns how many migrations this call applied.</summary>
    public async Task<int> MigrateAsync(CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        await Execute(connection, null, "SELECT pg_advisory_lock($1)", cancel, LockKey);
        try
        {
            await Execute(connection, null,
                "CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, name text NOT NULL, applied_at timestamptz NOT NULL DEFAULT now())",
                cancel);
            // Read only once the lock is held, so it includes what another instance committed
            // while this one waited.
            var applied = new HashSet<int>();
            await using (var select = new NpgsqlCommand("SELECT version FROM schema_migrations", connection))
            await using (var reader = await select.ExecuteReaderAsync(cancel))
            {
                while (await reader.ReadAsync(cancel))
                {
                    applied.Add(reader.GetInt32(0));
                }
            }
            var count = 0;
            foreach (var (version, name, sql) in Embedded())
            {
                if (applied.Contains(version))
                {
                    continue;
                }
                await using var transaction = await connection.BeginTransactionAsync(cancel);
                // Sent without parameters, which lets one file hold several statements. Statements
                // that PostgreSQL refuses inside a transaction, such as CREATE INDEX CONCURRENTLY,
                // cannot be used in a migration.
                await Execute(connection, transaction, sql, cancel);
                // Recorded in the same transaction as the change, so a version is listed only if
                // its SQL took effect. When a migration fails, the earlier ones stay committed and
                // the next run resumes at the failed one.
                await Execute(connection, transaction, "INSERT INTO schema_migrations (version, name) VALUES ($1, $2)", cancel, version, name);
                await transaction.CommitAsync(cancel);
                log.LogInformation("Applied database migration {Name}", name);
                count++;
            }
            // Runs on each call, even when no migration was missing, and still under the lock; its
            // changes are not part of the returned count.
            var (rekeyed, kept) = await NameKeys.Update(connection, cancel);
            if (rekeyed + kept > 0)
            {
                log.LogInformation("Name keys made again for {Rekeyed} players; {Kept} keep their old key, another name already looking the same", rekeyed, kept);
            }
            return count;
        }
        finally
        {
            // Closing the session would free it too, but pooled connections live on.
            await Execute(connection, null, "SELECT pg_advisory_unlock($1)", CancellationToken.None, LockKey);
        }
    }

    private static async Task Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, CancellationToken cancel, params object[] values)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        await command.ExecuteNonQueryAsync(cancel);
    }

    private static string Read(Assembly assembly, string resource)
    {
        // The name comes from this assembly's own resource list, so the stream is not null.
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
