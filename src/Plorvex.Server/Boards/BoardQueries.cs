namespace Plorvex.Server.Boards;

/// <summary>
/// The board reads. Entries come in rank order from the index (board_id, neg_score, achieved_at, player_id):
/// the top N is the first N entries of the board's range, the neighbours the nearest entries on each side of
/// the player's key, read forwards and backwards, so each reads no more rows than it returns. A rank is
/// 1 + the players on strictly better scores (equal scores share a rank): the buckets of 256 scores above the
/// player's own and the better scores within it, so at most a few hundred index entries however many players.
/// </summary>
public static class BoardQueries
{
    private const string Entries = "SELECT b.player_id, p.name, b.score FROM board_scores b JOIN players p ON p.player_id = b.player_id ";
    private const string Before = "b.board_id = $1 AND (b.neg_score, b.achieved_at, b.player_id) < ($2, $3, $4)";
    private const string After = "b.board_id = $1 AND (b.neg_score, b.achieved_at, b.player_id) > ($2, $3, $4)";

    /// <summary>$1 board, $2 how many.</summary>
    public const string Top = Entries + "WHERE b.board_id = $1 ORDER BY b.neg_score, b.achieved_at, b.player_id LIMIT $2";

    /// <summary>$1 board, $2 player: the player's place in the order.</summary>
    public const string Key = "SELECT neg_score, achieved_at, score FROM board_scores WHERE board_id = $1 AND player_id = $2";

    /// <summary>$1 board, $2..$4 the key, $5 how many: the nearest ones ahead, nearest first.</summary>
    public const string Above = Entries + "WHERE " + Before + " ORDER BY b.neg_score DESC, b.achieved_at DESC, b.player_id DESC LIMIT $5";

    /// <summary>$1 board, $2..$4 the key, $5 how many: the nearest ones behind, nearest first.</summary>
    public const string Below = Entries + "WHERE " + After + " ORDER BY b.neg_score, b.achieved_at, b.player_id LIMIT $5";

    /// <summary>$1 board, $2 a score: the rank that score holds.</summary>
    public const string Rank =
        "SELECT 1 + coalesce((SELECT sum(players) FROM board_score_buckets WHERE board_id = $1 AND bucket > $2 >> " + BucketBitsText + "), 0)::bigint " +
        "+ coalesce((SELECT sum(players) FROM board_score_counts WHERE board_id = $1 AND score > $2 " +
        "AND score < (($2 >> " + BucketBitsText + ") + 1) << " + BucketBitsText + "), 0)::bigint";

    /// <summary>Scores per bucket, as a shift: 256.</summary>
    public const int BucketBits = 8;
    private const string BucketBitsText = "8";
}
