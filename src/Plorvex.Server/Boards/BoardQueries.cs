namespace Plorvex.Server.Boards;

/// <summary>
/// The board reads. Each is a range of the index (board_id, neg_score, achieved_at, player_id), so none reads
/// more of the table than it returns, except the rank count, which reads the index entries ahead of the player
/// (index-only: its cost grows with the rank, never with the table).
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

    /// <summary>$1 board, $2..$4 the player's key: how many rank ahead.</summary>
    public const string Ahead = "SELECT count(*) FROM board_scores b WHERE " + Before;

    /// <summary>$1 board, $2..$4 the key, $5 how many: the nearest ones ahead, nearest first.</summary>
    public const string Above = Entries + "WHERE " + Before + " ORDER BY b.neg_score DESC, b.achieved_at DESC, b.player_id DESC LIMIT $5";

    /// <summary>$1 board, $2..$4 the key, $5 how many: the nearest ones behind, nearest first.</summary>
    public const string Below = Entries + "WHERE " + After + " ORDER BY b.neg_score, b.achieved_at, b.player_id LIMIT $5";
}
