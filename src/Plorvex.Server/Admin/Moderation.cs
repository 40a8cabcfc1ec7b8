/*
 * Carries out the operator's actions on players and rounds, and the queries that help decide on
 * them. A change opens a transaction, locks the player's row, reads the state before, writes the
 * new state and its audit row, then commits; an exception on the way leaves the transaction
 * uncommitted, and disposing it rolls everything back. Hiding and removing a round must also keep
 * the board counts in step with the visible players' rows, which is done by collecting +1 and -1
 * entries in BoardCounts and sending them in the same transaction. The lookups and lists run as
 * single statements without a transaction.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Npgsql;
using Plorvex.Server.Boards;
using Plorvex.Server.Players;
using Plorvex.Server.Rounds;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Admin;

/// <summary>
/// What an operator does to players and rounds. Every change runs in one transaction with its audit row (who, what,
/// when, the state before and after), so there is never a change without its record nor a record without its change.
/// </summary>
public sealed class Moderation(NpgsqlDataSource database, ServerOptions options, RefusedWords refused)
{
    /// <summary>A player by number or by name (compared as names are); null when there is none.</summary>
    public async Task<PlayerRow?> FindPlayer(string who, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(who);
        // Text made of digits is looked up as a player number, not as a name. Digits too long for
        // a long fail to parse and fall through to the name lookup.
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
        // Check gives null and a refusal for a name that breaks the rules, otherwise the name to
        // store and the key it is compared by. Both name checks come before the connection is
        // opened, so a refused name takes no lock.
        if (PlayerName.Check(newName, out var refusal) is not var (name, key))
        {
            throw new AdminException($"The name is refused: {refusal}");
        }
        if (refused.Refuses(name))
        {
            throw new AdminException("The name is refused: " + RefusedWords.Refusal);
        }
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        // The row stays locked until commit, so the old name put in the audit and in the answer is
        // the one actually replaced.
        var before = await Lock(connection, transaction, playerId, cancel);
        await using (var update = new NpgsqlCommand("UPDATE players SET name = $1, name_key = $2 WHERE player_id = $3", connection, transaction))
        {
            update.Parameters.Add(new NpgsqlParameter { Value = name });
            update.Parameters.Add(new NpgsqlParameter { Value = key });
            update.Parameters.Add(new NpgsqlParameter { Value = playerId });
            // The database's unique constraint decides whether the name is taken. A query
            // beforehand could find it free and still lose to another player who takes it before
            // this update.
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
    /// Takes one accepted round back: the round is gone (a result sent for it again gets 410), and the player's
    /// totals and board rows are what they would be had it never been accepted — replayed from their other rounds
    /// in the order they were accepted, by the same rule a result follows — with the counts moved to match.
    /// </summary>
    public async Task<string> RemoveRound(Guid roundId, string operatorName, string reason, CancellationToken cancel = default)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        long playerId;
        JsonObject removed;
        // The round is read first because it tells whose row to lock. The block also closes the
        // reader before the next command, as an Npgsql connection serves one open reader at a
        // time.
        await using (var select = new NpgsqlCommand(
            "SELECT player_id, opened_at, accepted_at, kills, seconds_survived, shots, world, rumble FROM rounds WHERE round_id = $1", connection, transaction))
        {
            select.Parameters.Add(new NpgsqlParameter { Value = roundId });
            await using var reader = await select.ExecuteReaderAsync(cancel);
            // A round that was opened but has no accepted_at is refused just like an unknown one,
            // since it has added nothing to the totals.
            if (!await reader.ReadAsync(cancel) || reader.IsDBNull(2))
            {
                throw new AdminException($"There is no accepted round {roundId}.");
            }
            playerId = reader.GetInt64(0);
            // Kills, time, shots and world are kept here for the audit; removed_rounds takes just
            // the ids and times, and the round's own row is deleted below.
            removed = new JsonObject
            {
                ["openedAt"] = Utc(reader.GetDateTime(1)).ToString("O", CultureInfo.InvariantCulture),
                ["acceptedAt"] = Utc(reader.GetDateTime(2)).ToString("O", CultureInfo.InvariantCulture),
                ["kills"] = reader.GetInt32(3), ["secondsSurvived"] = reader.GetDouble(4), ["shots"] = reader.GetInt32(5),
                ["world"] = reader.GetInt16(6), ["rumble"] = reader.GetBoolean(7),
            };
        }
        // The player first, as a result takes them, then their rows.
        var player = await Lock(connection, transaction, playerId, cancel);
        // Must be read before the rows are deleted: these scores are what gets subtracted from the
        // counts and what the audit shows as the state before.
        var before = await BoardRows(connection, transaction, playerId, cancel);
        // Deleting and recording are one statement: what DELETE returns is what gets inserted, so
        // the opening time is carried over from the deleted row itself.
        await using (var gone = new NpgsqlCommand(
            "WITH r AS (DELETE FROM rounds WHERE round_id = $1 RETURNING round_id, player_id, opened_at) " +
            "INSERT INTO removed_rounds (round_id, player_id, opened_at, removed_at) SELECT round_id, player_id, opened_at, clock_timestamp() FROM r", connection, transaction))
        {
            gone.Parameters.Add(new NpgsqlParameter { Value = roundId });
            await gone.ExecuteNonQueryAsync(cancel);
        }

        // The board rows the player should have, by board id: the score and when it was reached.
        // Boards that no remaining round scores on do not appear.
        var replay = new Dictionary<string, (long Score, DateTime At)>(StringComparer.Ordinal);
        long totalKills = 0;
        double totalSeconds = 0;
        // Runs after the delete in the same transaction, so the removed round is no longer seen.
        // Order matters because the all-time boards take running totals and the time each was
        // reached; round_id settles equal times so that a replay gives the same result each time.
        await using (var rounds = new NpgsqlCommand(
            "SELECT accepted_at, kills, seconds_survived, challenge_day FROM rounds WHERE player_id = $1 AND accepted_at IS NOT NULL ORDER BY accepted_at, round_id", connection, transaction))
        {
            rounds.Parameters.Add(new NpgsqlParameter { Value = playerId });
            await using var reader = await rounds.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
            {
                var at = reader.GetDateTime(0);
                var kills = reader.GetInt32(1);
                var seconds = reader.GetDouble(2);
                totalKills += kills;
                totalSeconds += seconds;
                // Time is floored after summing, not before: two rounds of 1.6 s give 1 on the
                // single-round board but 3 on the total, since 3.2 is floored. The first round
                // makes a row even with a score of 0, and an equal later score keeps the earlier
                // time.
                foreach (var (board, score) in new[]
                         {
                             (BoardCatalog.KillsInGame, (long)kills), (BoardCatalog.TimeSurvivedInGame, (long)Math.Floor(seconds)),
                             (BoardCatalog.AllTimeKills, totalKills), (BoardCatalog.TotalTimeSurvived, (long)Math.Floor(totalSeconds)),
                         })
                {
                    // A row changes only when its score goes up, as when the result came.
                    if (!replay.TryGetValue(board, out var held) || score > held.Score)
                    {
                        replay[board] = (score, at);
                    }
                }
                // Without a challenge_day the round leaves the challenge boards alone.
                if (!reader.IsDBNull(3))
                {
                    // A counted challenge: the day's row is its kills, the week's the sum of the week's.
                    var challenge = DailyChallenge.For(reader.GetFieldValue<DateOnly>(3));
                    // Assigned without comparing, unlike the four boards above.
                    replay[challenge.BoardId] = (kills, at);
                    var week = replay.TryGetValue(challenge.WeekBoardId, out var sum) ? sum.Score : 0;
                    // The week's time moves when kills are added or while the sum is still 0. With
                    // 5 kills on Monday, 0 on Tuesday and 3 on Wednesday, the row is 5 at Monday's
                    // time, stays so on Tuesday, and ends as 8 at Wednesday's. A week not yet
                    // present has a sum of 0, so the unset sum.At is not used.
                    replay[challenge.WeekBoardId] = (week + kills, kills > 0 || week == 0 ? at : sum.At);
                }
            }
        }

        var counts = new BoardCounts();
        // A hidden player's rows were taken out of the counts by SetHidden, so changing the counts
        // here would take them out a second time.
        var visible = player.HiddenAt is null;
        await using (var batch = new NpgsqlBatch(connection, transaction))
        {
            batch.BatchCommands.Add(BatchCommand("UPDATE players SET total_kills = $2, total_seconds = $3 WHERE player_id = $1", playerId, totalKills, totalSeconds));
            // Each old row is subtracted and each new row added further down, so a board whose
            // score is unchanged comes out even.
            foreach (var (board, score, _) in before)
            {
                if (visible)
                {
                    counts.Add(board, score, -1);
                }
            }
            // Rows are deleted and written anew rather than updated, so a board that only the
            // removed round scored on loses its row. The filter must stay the same as in
            // BoardRows, or rows would vanish without being subtracted from the counts. The
            // parentheses keep the OR from reaching other players' rows.
            batch.BatchCommands.Add(BatchCommand("DELETE FROM board_scores WHERE player_id = $1 AND (board_id = ANY($2) OR " + ChallengeBoards + ")", playerId, RoundEndpoints.ScoredBoards));
            foreach (var (board, (score, at)) in replay.OrderBy(r => r.Key, StringComparer.Ordinal))
            {
                batch.BatchCommands.Add(BatchCommand("INSERT INTO board_scores (board_id, player_id, score, achieved_at) VALUES ($1, $2, $3, $4)", board, playerId, score, at));
                if (visible)
                {
                    counts.Add(board, score, +1);
                }
            }
            // Added once both loops have run, so the counts carry the subtractions and the
            // additions together.
            counts.AppendTo(batch, playerId);
            await batch.ExecuteNonQueryAsync(cancel);
        }

        var boardsBefore = new JsonObject();
        foreach (var (board, score, _) in before)
        {
            boardsBefore[board] = score;
        }
        var boardsAfter = new JsonObject();
        foreach (var (board, (score, _)) in replay)
        {
            boardsAfter[board] = score;
        }
        // The state before includes the removed round and the old totals, the state after the
        // replayed ones, so the audit row alone shows the whole effect.
        await Audit(connection, transaction, operatorName, "remove-round", playerId, roundId, reason,
            new JsonObject { ["round"] = removed, ["totalKills"] = player.TotalKills, ["totalSeconds"] = player.TotalSeconds, ["boards"] = boardsBefore },
            new JsonObject { ["totalKills"] = totalKills, ["totalSeconds"] = totalSeconds, ["boards"] = boardsAfter }, cancel);
        await transaction.CommitAsync(cancel);
        return string.Create(CultureInfo.InvariantCulture,
            $"Round {roundId} of player {playerId} (\"{player.Name}\") removed: totals {player.TotalKills} -> {totalKills} kills, {player.TotalSeconds:0.#} -> {totalSeconds:0.#} s");
    }

    /// <summary>
    /// The day's best accepted rounds (UTC), most kills first, each with how close its kills came to the most
    /// enemies the spawner can send in its time: rounds near 100 % are the ones to look at.
    /// </summary>
    public async Task<IReadOnlyList<RoundRow>> BestRounds(DateOnly day, int top, CancellationToken cancel = default)
    {
        // The day runs from midnight UTC up to, but not including, the next midnight, so a round
        // accepted exactly at midnight belongs to one day.
        var from = day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        // Hidden players' rounds are listed too, as nothing here filters on hidden_at. Open rounds
        // drop out because a null accepted_at fails the comparison.
        await using var command = database.CreateCommand(
            "SELECT r.round_id, r.player_id, p.name, r.accepted_at, r.kills, r.seconds_survived, r.shots, r.world, r.rumble " +
            "FROM rounds r JOIN players p USING (player_id) WHERE r.accepted_at >= $1 AND r.accepted_at < $2 " +
            "ORDER BY r.kills DESC, r.seconds_survived DESC LIMIT $3");
        command.Parameters.Add(new NpgsqlParameter { Value = from });
        command.Parameters.Add(new NpgsqlParameter { Value = from.AddDays(1) });
        // A limit outside the range is moved to its nearest end: 0 becomes 1 and 5000 becomes
        // 1000.
        command.Parameters.Add(new NpgsqlParameter { Value = Math.Clamp(top, 1, 1000) });
        return await ReadRounds(command, cancel);
    }

    /// <summary>A player's accepted rounds, newest first.</summary>
    public async Task<IReadOnlyList<RoundRow>> Rounds(long playerId, int top, CancellationToken cancel = default)
    {
        // The column list must match the one in BestRounds, because ReadRounds reads both by
        // position.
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
        // One statement serves both uses: with a null player the first condition holds for every
        // row. The cast gives the parameter a type there, and the JSON columns are cast to text to
        // be read as strings.
        await using var command = database.CreateCommand(
            "SELECT audit_id, at, operator, action, player_id, round_id, reason, before::text, after::text FROM moderation_audit " +
            "WHERE $1::bigint IS NULL OR player_id = $1 ORDER BY audit_id DESC LIMIT $2");
        // The type is named because DBNull gives Npgsql nothing to infer it from.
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
        // Refusing a repeat protects the counts as well: hiding a player twice would subtract
        // their rows twice, and showing one who is not hidden would add them twice.
        if ((before.HiddenAt is not null) == hidden)
        {
            throw new AdminException(hidden ? $"Player {playerId} is hidden already." : $"Player {playerId} is not hidden.");
        }
        // The CASE has no ELSE, so showing a player sets hidden_at to null. The told flag is
        // cleared at the same time, as it is stored true only when hiding.
        await using (var update = new NpgsqlCommand(
            "UPDATE players SET hidden_at = CASE WHEN $2 THEN clock_timestamp() END, hidden_told = $3 WHERE player_id = $1", connection, transaction))
        {
            update.Parameters.Add(new NpgsqlParameter { Value = playerId });
            update.Parameters.Add(new NpgsqlParameter { Value = hidden });
            update.Parameters.Add(new NpgsqlParameter { Value = hidden && tell });
            await update.ExecuteNonQueryAsync(cancel);
        }
        // Out of the counts while hidden, so no one else's rank counts them; back in when shown.
        var counts = new BoardCounts();
        // Hiding leaves the scores themselves in board_scores; what changes is whether they count.
        // Showing can therefore add back the rows as they stand now, including anything scored in
        // the meantime.
        foreach (var (board, score, _) in await BoardRows(connection, transaction, playerId, cancel))
        {
            counts.Add(board, score, hidden ? -1 : +1);
        }
        await using (var batch = new NpgsqlBatch(connection, transaction))
        {
            counts.AppendTo(batch, playerId);
            // A player with no board rows adds no commands, and then there is nothing to send.
            if (batch.BatchCommands.Count > 0)
            {
                await batch.ExecuteNonQueryAsync(cancel);
            }
        }
        await Audit(connection, transaction, operatorName, hidden ? "hide" : "show", playerId, null, reason,
            new JsonObject { ["hidden"] = before.HiddenAt is not null }, new JsonObject { ["hidden"] = hidden, ["told"] = hidden && tell }, cancel);
        await transaction.CommitAsync(cancel);
        return hidden
            ? $"Player {playerId} (\"{before.Name}\") is hidden from every board{(tell ? " and told so" : "; their own view is unchanged")}"
            : $"Player {playerId} (\"{before.Name}\") is on the boards again";
    }

    /// <summary>The daily challenge's boards of every day and week (their ids are made only by the shared rule).</summary>
    private const string ChallengeBoards = "board_id LIKE 'daily\\_challenge\\_%' OR board_id LIKE 'weekly\\_challenge\\_%'";

    /// <summary>The player's rows on the boards a round scores on: board, score, when it was reached.</summary>
    private static async Task<List<(string Board, long Score, DateTime AchievedAt)>> BoardRows(NpgsqlConnection connection, NpgsqlTransaction transaction,
        long playerId, CancellationToken cancel)
    {
        // Callers lock the player first and this locks the rows, so scores read here stay as they
        // are until the transaction ends. The player's rows on other boards are neither returned
        // nor locked. In ChallengeBoards the underscores are escaped because a bare one in LIKE
        // matches any character.
        await using var select = new NpgsqlCommand(
            "SELECT board_id, score, achieved_at FROM board_scores WHERE player_id = $1 AND (board_id = ANY($2) OR " + ChallengeBoards + ") ORDER BY board_id FOR UPDATE", connection, transaction);
        select.Parameters.Add(new NpgsqlParameter { Value = playerId });
        select.Parameters.Add(new NpgsqlParameter { Value = RoundEndpoints.ScoredBoards });
        var rows = new List<(string, long, DateTime)>();
        await using var reader = await select.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetDateTime(2)));
        }
        return rows;
    }

    /// <summary>
    /// Reads the player with FOR UPDATE, so another transaction wanting the same row lock waits
    /// until this one ends. Call it before changing anything of the player's: two operator commands
    /// on one player then run one after the other, and the row returned can serve as the state
    /// before. A missing player ends the command with a refusal.
    /// </summary>
    private static async Task<PlayerRow> Lock(NpgsqlConnection connection, NpgsqlTransaction transaction, long playerId, CancellationToken cancel)
    {
        await using var select = new NpgsqlCommand(
            "SELECT player_id, name, created_at, hidden_at, total_kills, total_seconds FROM players WHERE player_id = $1 FOR UPDATE", connection, transaction);
        select.Parameters.Add(new NpgsqlParameter { Value = playerId });
        await using var reader = await select.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? ReadPlayer(reader) : throw new AdminException($"There is no player {playerId}.");
    }

    /// <summary>
    /// Neither opens nor commits a transaction: the caller passes its own and commits afterwards,
    /// which is what ties the record to the change. A null player, round or state is stored as SQL
    /// NULL.
    /// </summary>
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
        // Sent as text and cast to jsonb by the statement, hence the explicit Text type.
        insert.Parameters.Add(new NpgsqlParameter { Value = (object?)before?.ToJsonString() ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
        insert.Parameters.Add(new NpgsqlParameter { Value = (object?)after?.ToJsonString() ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
        await insert.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Reads columns 0 to 8 by position, so a query passed in must select them in the order
    /// BestRounds and Rounds do. The caller keeps and disposes the command.
    /// </summary>
    private async Task<IReadOnlyList<RoundRow>> ReadRounds(NpgsqlCommand command, CancellationToken cancel)
    {
        var rows = new List<RoundRow>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            var seconds = reader.GetDouble(5);
            var rumble = reader.GetBoolean(8);
            // The two kinds of round have their own spawner settings, so the most possible is
            // worked out from the settings for this round's kind and its length.
            var most = (rumble ? options.RumbleSpawner : options.RegularSpawner).MaxSpawns(seconds);
            var kills = reader.GetInt32(4);
            // The share is a fraction, not a percentage: 45 kills of 50 possible give 0.9. The
            // cast avoids whole-number division, and a round too short for any spawn gets 0
            // instead of a division by zero.
            rows.Add(new RoundRow(reader.GetGuid(0), reader.GetInt64(1), reader.GetString(2), Utc(reader.GetDateTime(3)), kills, seconds,
                reader.GetInt32(6), reader.GetInt16(7), rumble, most > 0 ? (double)kills / most : 0));
        }
        return rows;
    }

    /// <summary>
    /// Values become $1, $2 and so on in the order given. An array among other values stays one
    /// parameter, but a string array passed alone would be taken as the list of values itself.
    /// </summary>
    private static NpgsqlBatchCommand BatchCommand(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        return command;
    }

    /// <summary>
    /// Shared by FindPlayer and Lock, whose queries must keep selecting the same six columns in
    /// this order.
    /// </summary>
    private static PlayerRow ReadPlayer(NpgsqlDataReader reader) => new(reader.GetInt64(0), reader.GetString(1), Utc(reader.GetDateTime(2)),
        reader.IsDBNull(3) ? null : Utc(reader.GetDateTime(3)), reader.GetInt64(4), reader.GetDouble(5));

    /// <summary>
    /// Brings typed text to the form stored in name_key. Text that is no valid name is used as it
    /// stands, so a lookup with it normally finds no one instead of failing.
    /// </summary>
    private static string NameKey(string name) => PlayerName.Check(name, out _) is var (_, key) ? key : name;

    /// <summary>
    /// Marks the time as UTC without shifting it. Without this, DateTimeOffset would read a time of
    /// unspecified kind as the machine's local time and attach the wrong offset.
    /// </summary>
    private static DateTimeOffset Utc(DateTime time) => new(DateTime.SpecifyKind(time, DateTimeKind.Utc));
}
