using System.Globalization;
using System.Text.Json.Nodes;
using Npgsql;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Admin;

/// <summary>
/// What an operator does to players and rounds. Every change runs in one transaction with its audit row (who, what,
/// when, the state before and after), so there is never a change without its record nor a record without its change.
/// </summary>
public sealed class Moderation(NpgsqlDataSource database, ServerOptions options)
{
    /// <summary>A player by number or by name (compared as names are); null when there is none.</summary>
    public async Task<PlayerRow?> FindPlayer(string who, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(who);
        await using var command = long.TryParse(who, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? database.CreateCommand("SELECT player_id, name, created_at, hidden_at, total_kills, total_seconds FROM players WHERE player_id = $1")
            : database.CreateCommand("SELECT player_id, name, created_at, hidden_at, total_kills, total_seconds FROM players WHERE name_key = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = long.TryParse(who, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? id : NameKey(who) });
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? ReadPlayer(reader) : null;
    }

    /// <summary>Hides the player from every board but their own view; <paramref name="tell"/> lets that view say so.</summary>
    public Task<string> Hide(long playerId, bool tell, string operatorName, string reason, CancellationToken cancel = default) =>
        SetHidden(playerId, hidden: true, tell, operatorName, reason, cancel);

    /// <summary>Shows a hidden player on the boards again.</summary>
    public Task<string> Show(long playerId, string operatorName, string reason, CancellationToken cancel = default) =>
        SetHidden(playerId, hidden: false, tell: false, operatorName, reason, cancel);

    /// <summary>Gives the player another name, under the same rules as a name they choose.</summary>
    public async Task<string> Rename(long playerId, string newName, string operatorName, string reason, CancellationToken cancel = default)
    {
        if (PlayerName.Check(newName, out var refusal) is not var (name, key))
        {
            throw new AdminException($"The name is refused: {refusal}");
        }
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        var before = await Lock(connection, transaction, playerId, cancel);
        await using (var update = new NpgsqlCommand("UPDATE players SET name = $1, name_key = $2 WHERE player_id = $3", connection, transaction))
        {
            update.Parameters.Add(new NpgsqlParameter { Value = name });
            update.Parameters.Add(new NpgsqlParameter { Value = key });
            update.Parameters.Add(new NpgsqlParameter { Value = playerId });
            try
            {
                await update.ExecuteNonQueryAsync(cancel);
            }
            catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UniqueViolation)
            {
                throw new AdminException("Another player has this name.");
            }
        }
        await Audit(connection, transaction, operatorName, "rename", playerId, null, reason,
            new JsonObject { ["name"] = before.Name }, new JsonObject { ["name"] = name }, cancel);
        await transaction.CommitAsync(cancel);
        return $"Player {playerId} renamed from \"{before.Name}\" to \"{name}\"";
    }

    /// <summary>
    /// The day's best accepted rounds (UTC), most kills first, each with how close its kills came to the most
    /// enemies the spawner can send in its time: rounds near 100 % are the ones to look at.
    /// </summary>
    public async Task<IReadOnlyList<RoundRow>> BestRounds(DateOnly day, int top, CancellationToken cancel = default)
    {
        var from = day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        await using var command = database.CreateCommand(
            "SELECT r.round_id, r.player_id, p.name, r.accepted_at, r.kills, r.seconds_survived, r.shots, r.world, r.rumble " +
            "FROM rounds r JOIN players p USING (player_id) WHERE r.accepted_at >= $1 AND r.accepted_at < $2 " +
            "ORDER BY r.kills DESC, r.seconds_survived DESC LIMIT $3");
        command.Parameters.Add(new NpgsqlParameter { Value = from });
        command.Parameters.Add(new NpgsqlParameter { Value = from.AddDays(1) });
        command.Parameters.Add(new NpgsqlParameter { Value = Math.Clamp(top, 1, 1000) });
        return await ReadRounds(command, cancel);
    }

    /// <summary>A player's accepted rounds, newest first.</summary>
    public async Task<IReadOnlyList<RoundRow>> Rounds(long playerId, int top, CancellationToken cancel = default)
    {
        await using var command = database.CreateCommand(
            "SELECT r.round_id, r.player_id, p.name, r.accepted_at, r.kills, r.seconds_survived, r.shots, r.world, r.rumble " +
            "FROM rounds r JOIN players p USING (player_id) WHERE r.player_id = $1 AND r.accepted_at IS NOT NULL " +
            "ORDER BY r.accepted_at DESC LIMIT $2");
        command.Parameters.Add(new NpgsqlParameter { Value = playerId });
        command.Parameters.Add(new NpgsqlParameter { Value = Math.Clamp(top, 1, 10_000) });
        return await ReadRounds(command, cancel);
    }

    /// <summary>The newest operator actions, of one player or of all.</summary>
    public async Task<IReadOnlyList<AuditRow>> AuditTrail(long? playerId, int top, CancellationToken cancel = default)
    {
        await using var command = database.CreateCommand(
            "SELECT audit_id, at, operator, action, player_id, round_id, reason, before::text, after::text FROM moderation_audit " +
            "WHERE $1::bigint IS NULL OR player_id = $1 ORDER BY audit_id DESC LIMIT $2");
        command.Parameters.Add(new NpgsqlParameter { Value = (object?)playerId ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint });
        command.Parameters.Add(new NpgsqlParameter { Value = Math.Clamp(top, 1, 10_000) });
        var rows = new List<AuditRow>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            rows.Add(new AuditRow(reader.GetInt64(0), Utc(reader.GetDateTime(1)), reader.GetString(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetGuid(5), reader.GetString(6),
                reader.IsDBNull(7) ? null : reader.GetString(7), reader.IsDBNull(8) ? null : reader.GetString(8)));
        }
        return rows;
    }

    private async Task<string> SetHidden(long playerId, bool hidden, bool tell, string operatorName, string reason, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        var before = await Lock(connection, transaction, playerId, cancel);
        if ((before.HiddenAt is not null) == hidden)
        {
            throw new AdminException(hidden ? $"Player {playerId} is hidden already." : $"Player {playerId} is not hidden.");
        }
        await using (var update = new NpgsqlCommand(
            "UPDATE players SET hidden_at = CASE WHEN $2 THEN clock_timestamp() END, hidden_told = $3 WHERE player_id = $1", connection, transaction))
        {
            update.Parameters.Add(new NpgsqlParameter { Value = playerId });
            update.Parameters.Add(new NpgsqlParameter { Value = hidden });
            update.Parameters.Add(new NpgsqlParameter { Value = hidden && tell });
            await update.ExecuteNonQueryAsync(cancel);
        }
        await Audit(connection, transaction, operatorName, hidden ? "hide" : "show", playerId, null, reason,
            new JsonObject { ["hidden"] = before.HiddenAt is not null }, new JsonObject { ["hidden"] = hidden, ["told"] = hidden && tell }, cancel);
        await transaction.CommitAsync(cancel);
        return hidden
            ? $"Player {playerId} (\"{before.Name}\") is hidden from every board{(tell ? " and told so" : "; their own view is unchanged")}"
            : $"Player {playerId} (\"{before.Name}\") is on the boards again";
    }

    private static async Task<PlayerRow> Lock(NpgsqlConnection connection, NpgsqlTransaction transaction, long playerId, CancellationToken cancel)
    {
        await using var select = new NpgsqlCommand(
            "SELECT player_id, name, created_at, hidden_at, total_kills, total_seconds FROM players WHERE player_id = $1 FOR UPDATE", connection, transaction);
        select.Parameters.Add(new NpgsqlParameter { Value = playerId });
        await using var reader = await select.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? ReadPlayer(reader) : throw new AdminException($"There is no player {playerId}.");
    }

    internal static async Task Audit(NpgsqlConnection connection, NpgsqlTransaction transaction, string operatorName, string action, long? playerId, Guid? roundId,
        string reason, JsonObject? before, JsonObject? after, CancellationToken cancel)
    {
        await using var insert = new NpgsqlCommand(
            "INSERT INTO moderation_audit (operator, action, player_id, round_id, reason, before, after) VALUES ($1, $2, $3, $4, $5, $6::jsonb, $7::jsonb)",
            connection, transaction);
        insert.Parameters.Add(new NpgsqlParameter { Value = operatorName });
        insert.Parameters.Add(new NpgsqlParameter { Value = action });
        insert.Parameters.Add(new NpgsqlParameter { Value = (object?)playerId ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint });
        insert.Parameters.Add(new NpgsqlParameter { Value = (object?)roundId ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Uuid });
        insert.Parameters.Add(new NpgsqlParameter { Value = reason });
        insert.Parameters.Add(new NpgsqlParameter { Value = (object?)before?.ToJsonString() ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
        insert.Parameters.Add(new NpgsqlParameter { Value = (object?)after?.ToJsonString() ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
        await insert.ExecuteNonQueryAsync(cancel);
    }

    private async Task<IReadOnlyList<RoundRow>> ReadRounds(NpgsqlCommand command, CancellationToken cancel)
    {
        var rows = new List<RoundRow>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            var seconds = reader.GetDouble(5);
            var rumble = reader.GetBoolean(8);
            var most = (rumble ? options.RumbleSpawner : options.RegularSpawner).MaxSpawns(seconds);
            var kills = reader.GetInt32(4);
            rows.Add(new RoundRow(reader.GetGuid(0), reader.GetInt64(1), reader.GetString(2), Utc(reader.GetDateTime(3)), kills, seconds,
                reader.GetInt32(6), reader.GetInt16(7), rumble, most > 0 ? (double)kills / most : 0));
        }
        return rows;
    }

    private static PlayerRow ReadPlayer(NpgsqlDataReader reader) => new(reader.GetInt64(0), reader.GetString(1), Utc(reader.GetDateTime(2)),
        reader.IsDBNull(3) ? null : Utc(reader.GetDateTime(3)), reader.GetInt64(4), reader.GetDouble(5));

    private static string NameKey(string name) => PlayerName.Check(name, out _) is var (_, key) ? key : name;

    private static DateTimeOffset Utc(DateTime time) => new(DateTime.SpecifyKind(time, DateTimeKind.Utc));
}
