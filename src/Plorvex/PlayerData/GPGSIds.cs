/*
 * Compile-time strings naming achievements and leaderboards, of the kind IGameServiceReporter
 * takes as achievmentID and leaderboardID; the class holds no state or logic, and a const is
 * copied into the assemblies that use it, so those need rebuilding when a value changes.
 */
namespace Plorvex.PlayerData;

/// <summary>
/// The game service's achievement and leaderboard identifiers. The desktop service keys its own store by
/// these values, so they are simply the names.
/// </summary>
public static class GPGSIds
{
    /// <summary>
    /// Changing the text, unlike renaming the constant, cuts the link to whatever is already stored
    /// under the old key.
    /// </summary>
    public const string achievement_first_kill = "achievement_first_kill";
    public const string achievement_first_game = "achievement_first_game";
    public const string achievement_first_rumble = "achievement_first_rumble";
    /// <summary>
    /// Singular "minute" here but "minutes" from 2 up, so an identifier built from a number by one
    /// pattern would miss this one.
    /// </summary>
    public const string achievement_1_minute_survived = "achievement_1_minute_survived";
    public const string achievement_2_minutes_survived = "achievement_2_minutes_survived";
    public const string achievement_3_minutes_survived = "achievement_3_minutes_survived";
    public const string achievement_4_minutes_survived = "achievement_4_minutes_survived";
    public const string achievement_5_minutes_survived = "achievement_5_minutes_survived";
    /// <summary>
    /// The 10 is only text; nothing here compares it with a kill count.
    /// </summary>
    public const string achievement_10_kills = "achievement_10_kills";
    public const string achievement_50_kills = "achievement_50_kills";
    public const string achievement_100_kills = "achievement_100_kills";
    public const string achievement_250_kills = "achievement_250_kills";
    public const string achievement_500_kills = "achievement_500_kills";
    public const string achievement_750_kills = "achievement_750_kills";
    public const string achievement_1000_kills = "achievement_1000_kills";
    public const string leaderboard_kills_in_game = "leaderboard_kills_in_game";
    public const string leaderboard_time_survived_in_game = "leaderboard_time_survived_in_game";
    public const string leaderboard_all_time_kills = "leaderboard_all_time_kills";
    public const string leaderboard_total_time_survived = "leaderboard_total_time_survived";
    /// <summary>
    /// IGameServiceReporter.UpdateLeaderboard takes an int score, so a fractional accuracy must
    /// become a whole number before it is reported that way.
    /// </summary>
    public const string leaderboard_all_time_accuracy = "leaderboard_all_time_accuracy";
}
