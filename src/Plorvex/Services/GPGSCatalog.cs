/*
 * Builds the catalogue from two fixed lists, achievements first and leaderboards second, and keeps
 * no state: each call of Create makes a new one. Entries are keyed by the same id constants that
 * GPSAuthentication uses for its first-start reveals. Kill achievements go through a helper that
 * sets their step count.
 */
using Plorvex.Platform.GameServices;
using Plorvex.PlayerData;

namespace Plorvex.Services;

/// <summary>
/// What the game service knows about the game: every achievement and leaderboard of <see cref="GPGSIds"/> with
/// its title, its description and, for the kill achievements, the steps that complete it.
/// </summary>
public static class GPGSCatalog
{
    /// <summary>
    /// The fifteen achievements here are the ones in GPSAuthentication.FirstStartReveals, there in
    /// another order; one added only here would not be revealed on the first start. The "first" and
    /// survival entries pass no TotalSteps, so that parameter keeps its default.
    /// </summary>
    public static GameServiceCatalog Create() => new(
        [
            new(GPGSIds.achievement_first_kill, "First Bite", "Defeat your first candy enemy."),
            new(GPGSIds.achievement_first_game, "Sugar Rush", "Finish your first arena game."),
            new(GPGSIds.achievement_first_rumble, "Ready to Rumble", "Finish your first Rumble game."),
            new(GPGSIds.achievement_1_minute_survived, "One Sweet Minute", "Survive 1 minute in one game."),
            new(GPGSIds.achievement_2_minutes_survived, "Two Minutes Tough", "Survive 2 minutes in one game."),
            new(GPGSIds.achievement_3_minutes_survived, "Three Minute Treat", "Survive 3 minutes in one game."),
            new(GPGSIds.achievement_4_minutes_survived, "Four Minute Fudge", "Survive 4 minutes in one game."),
            new(GPGSIds.achievement_5_minutes_survived, "Five Minute Feast", "Survive 5 minutes in one game."),
            Kills(GPGSIds.achievement_10_kills, "Snack Attack", 10),
            Kills(GPGSIds.achievement_50_kills, "Candy Crusher", 50),
            Kills(GPGSIds.achievement_100_kills, "Sweet Hundred", 100),
            Kills(GPGSIds.achievement_250_kills, "Gumdrop Gunner", 250),
            Kills(GPGSIds.achievement_500_kills, "Marshmallow Menace", 500),
            Kills(GPGSIds.achievement_750_kills, "Chocolate Storm", 750),
            Kills(GPGSIds.achievement_1000_kills, "Sugar Overlord", 1000),
        ],
        [
            new(GPGSIds.leaderboard_kills_in_game, "Kills in One Game"),
            new(GPGSIds.leaderboard_time_survived_in_game, "Seconds Survived in One Game"),
            new(GPGSIds.leaderboard_all_time_kills, "All-Time Kills"),
            new(GPGSIds.leaderboard_total_time_survived, "Total Seconds Survived"),
            new(GPGSIds.leaderboard_all_time_accuracy, "All-Time Accuracy"),
        ]);

    /// <summary>
    /// Uses the target for both text and steps, so the two cannot disagree: 10 gives "Defeat 10
    /// candy enemies in total." and TotalSteps 10.
    /// </summary>
    private static AchievementDefinition Kills(string id, string title, int target) =>
        new(id, title, $"Defeat {target} candy enemies in total.", TotalSteps: target);
}
