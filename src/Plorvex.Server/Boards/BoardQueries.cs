namespace Plorvex.Server.Boards;

/// <summary>
/// The board reads. Entries come in rank order from the index (board_id, neg_score, achieved_at, player_id):
/// the top N is the first N entries of the board's range, the neighbours the nearest entries on each side of
/// the player's key, read forwards and backwards, so each reads no more rows than it returns. A rank is
/// 1 + the players on strictly better scores (equal scores share a rank), summed from the counts: the better
/// scores inside the entry's run of 256, then at each coarser level the better runs inside the next level's run
/// (256 at most each), then every better run of the top level. However many players and however wide their
/// spread, a rank reads a few thousand count rows at most. The neighbours find the player's key themselves, so
/// a whole read is one round trip. A hidden player is on no list and in no count; their own read still finds
/// their entry and rank.
/// </summary>
public static class BoardQueries
{
    /// <summary>Scores per run at each level, as a shift: 256 scores, then 256 runs of the level below.</summary>
    public const int LevelBits = 8;

    /// <summary>Levels of runs above the single scores; the top one has a handful of runs for scores below 2^40.</summary>
    public const int Levels = 4;

    /// <summary>The rank of the score <c>{0}</c> on board $1.</summary>
    private static readonly string RankOf = RankSql();

    private static string RankSql()
    {
        var sql = new System.Text.StringBuilder("1 + coalesce((SELECT sum(players) FROM board_score_counts WHERE board_id = $1 AND score > {0} ")
            .Append("AND score < (({0} >> 8) + 1) << 8), 0)::bigint");
        for (var level = 1; level <= Levels; level++)
        {
            var shift = LevelBits * level;
            sql.Append(System.Globalization.CultureInfo.InvariantCulture,
                $" + coalesce((SELECT sum(players) FROM board_score_levels WHERE board_id = $1 AND level = {level} AND bucket > {{0}} >> {shift}");
            if (level < Levels)
            {
                // Inside the next level's run; the runs above it are counted there.
                sql.Append(System.Globalization.CultureInfo.InvariantCulture, $" AND bucket < (({{0}} >> {shift + LevelBits}) + 1) << {LevelBits}");
            }
            sql.Append("), 0)::bigint");
        }
        return sql.ToString();
    }

    private static readonly string EntryRank = string.Format(System.Globalization.CultureInfo.InvariantCulture, RankOf, "b.score");

    private static readonly string Entries = "SELECT b.player_id, p.name, b.score, " + EntryRank + " AS rank FROM board_scores b JOIN players p ON p.player_id = b.player_id ";

    /// <summary>The reader's place in the order; the neighbours are read on each side of it in the same statement.</summary>
    private const string MyKey = "(SELECT neg_score, achieved_at FROM board_scores WHERE board_id = $1 AND player_id = $2) k CROSS JOIN LATERAL ";
    private const string Before = "b.board_id = $1 AND (b.neg_score, b.achieved_at, b.player_id) < (k.neg_score, k.achieved_at, $2::bigint)";
    private const string After = "b.board_id = $1 AND (b.neg_score, b.achieved_at, b.player_id) > (k.neg_score, k.achieved_at, $2::bigint)";

    /// <summary>$1 board, $2 how many. Everyone better is earlier in the list, so these ranks are counted in the list.</summary>
    public const string Top = "SELECT b.player_id, p.name, b.score FROM board_scores b JOIN players p ON p.player_id = b.player_id " +
        "WHERE b.board_id = $1 AND p.hidden_at IS NULL ORDER BY b.neg_score, b.achieved_at, b.player_id LIMIT $2";

    /// <summary>$1 board, $2 player: the player's score, name, rank, and whether they are hidden without being told.</summary>
    public static readonly string Key = "SELECT b.score, p.name, " + EntryRank + ", p.hidden_at IS NOT NULL AND NOT p.hidden_told" +
        " FROM board_scores b JOIN players p ON p.player_id = b.player_id WHERE b.board_id = $1 AND b.player_id = $2";

    /// <summary>$1 board, $2 player, $3 how many: the nearest ones ahead of the player, nearest first, with their ranks.</summary>
    public static readonly string Above = "SELECT e.player_id, e.name, e.score, e.rank FROM " + MyKey + "(" + Entries + "WHERE p.hidden_at IS NULL AND " + Before +
        " ORDER BY b.neg_score DESC, b.achieved_at DESC, b.player_id DESC LIMIT $3) e";

    /// <summary>$1 board, $2 player, $3 how many: the nearest ones behind the player, nearest first, with their ranks.</summary>
    public static readonly string Below = "SELECT e.player_id, e.name, e.score, e.rank FROM " + MyKey + "(" + Entries + "WHERE p.hidden_at IS NULL AND " + After +
        " ORDER BY b.neg_score, b.achieved_at, b.player_id LIMIT $3) e";

    /// <summary>$1 board, $2 a score: the rank that score holds.</summary>
    public static readonly string Rank = "SELECT " + string.Format(System.Globalization.CultureInfo.InvariantCulture, RankOf, "$2::bigint");
}
