using Npgsql;

namespace Plorvex.Server.Boards;

/// <summary>
/// Changes to the player counts that ranks are summed from: a score's own count and its runs at every level.
/// Collected first, then written in one statement per table, in key order, so two transactions never wait on each
/// other in a circle. A hidden player's scores are kept out of the counts, so no rank anyone else sees counts them.
/// </summary>
public sealed class BoardCounts
{
    /// <summary>Shards of every score count (a power of two; the schema's comment says why).</summary>
    public const int Shards = 16;

    private readonly Dictionary<(string Board, long Score), long> _counts = new();
    private readonly Dictionary<(string Board, short Level, long Bucket), long> _levels = new();

    public bool IsEmpty => _counts.Values.All(v => v == 0);

    /// <summary>One more (<paramref name="change"/> +1) or one fewer (-1) player on <paramref name="score"/>.</summary>
    public void Add(string board, long score, int change)
    {
        _counts[(board, score)] = _counts.GetValueOrDefault((board, score)) + change;
        for (short level = 1; level <= BoardQueries.Levels; level++)
        {
            var key = (board, level, score >> (BoardQueries.LevelBits * level));
            _levels[key] = _levels.GetValueOrDefault(key) + change;
        }
    }

    /// <summary>Adds the statements that write the changes, on <paramref name="playerId"/>'s shard.</summary>
    public void AppendTo(NpgsqlBatch batch, long playerId)
    {
        ArgumentNullException.ThrowIfNull(batch);
        var shard = (short)(playerId & (Shards - 1));
        var changed = _counts.Where(c => c.Value != 0).ToList();
        if (changed.Count > 0)
        {
            batch.BatchCommands.Add(Command(
                "INSERT INTO board_score_counts (board_id, score, shard, players) SELECT c.board_id, c.score, $4, c.players " +
                "FROM unnest($1::text[], $2::bigint[], $3::bigint[]) AS c(board_id, score, players) ORDER BY c.board_id, c.score " +
                "ON CONFLICT (board_id, score, shard) DO UPDATE SET players = board_score_counts.players + excluded.players",
                changed.Select(c => c.Key.Board).ToArray(), changed.Select(c => c.Key.Score).ToArray(), changed.Select(c => c.Value).ToArray(), shard));
        }
        var changedLevels = _levels.Where(c => c.Value != 0).ToList();
        if (changedLevels.Count > 0)
        {
            batch.BatchCommands.Add(Command(
                "INSERT INTO board_score_levels (board_id, level, bucket, shard, players) SELECT c.board_id, c.level, c.bucket, $5, c.players " +
                "FROM unnest($1::text[], $2::smallint[], $3::bigint[], $4::bigint[]) AS c(board_id, level, bucket, players) ORDER BY c.board_id, c.level, c.bucket " +
                "ON CONFLICT (board_id, level, bucket, shard) DO UPDATE SET players = board_score_levels.players + excluded.players",
                changedLevels.Select(c => c.Key.Board).ToArray(), changedLevels.Select(c => c.Key.Level).ToArray(),
                changedLevels.Select(c => c.Key.Bucket).ToArray(), changedLevels.Select(c => c.Value).ToArray(), shard));
        }
    }

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        return command;
    }
}
