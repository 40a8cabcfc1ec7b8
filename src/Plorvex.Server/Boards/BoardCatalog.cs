using Plorvex.Server.Wire;

namespace Plorvex.Server.Boards;

/// <summary>
/// The game's leaderboards, with the game's identifiers. Per-round boards keep each player's best round,
/// all-time boards the sum of their accepted rounds; accuracy is listed and, as in the game, never scored.
/// </summary>
public static class BoardCatalog
{
    public const string KillsInGame = "leaderboard_kills_in_game";
    public const string TimeSurvivedInGame = "leaderboard_time_survived_in_game";
    public const string AllTimeKills = "leaderboard_all_time_kills";
    public const string TotalTimeSurvived = "leaderboard_total_time_survived";
    public const string AllTimeAccuracy = "leaderboard_all_time_accuracy";

    public static readonly IReadOnlyList<BoardInfo> Boards =
    [
        new(KillsInGame, "Kills in One Game"),
        new(TimeSurvivedInGame, "Seconds Survived in One Game"),
        new(AllTimeKills, "All-Time Kills"),
        new(TotalTimeSurvived, "Total Seconds Survived"),
        new(AllTimeAccuracy, "All-Time Accuracy"),
    ];

    /// <summary>
    /// A board by its id: one of <see cref="Boards"/>, or the daily challenge's board of a day or week from the first
    /// challenge up to <paramref name="today"/> (older days stay readable; days to come have no board yet).
    /// </summary>
    public static BoardInfo? Find(string id, DateOnly today)
    {
        if (DailyChallenge.TryParseBoard(id, today, out var day, out var weekly))
        {
            return weekly
                ? new BoardInfo(id, "Challenge Kills, Week of " + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture))
                : new BoardInfo(id, "Challenge Kills, " + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        }
        return Find(id);
    }

    public static BoardInfo? Find(string id)
    {
        foreach (var board in Boards)
        {
            if (string.Equals(board.Id, id, StringComparison.Ordinal))
            {
                return board;
            }
        }
        return null;
    }
}
