namespace Plorvex.Server.Achievements;

/// <summary>The game's achievements, with the game's identifiers; the kill ones are incremental.</summary>
public static class AchievementCatalog
{
    /// <summary>Identifier and steps to complete (0 for a plain achievement), in the order the game lists them.</summary>
    public static readonly IReadOnlyList<(string Id, int TotalSteps)> Achievements =
    [
        ("achievement_first_kill", 0),
        ("achievement_first_game", 0),
        ("achievement_first_rumble", 0),
        ("achievement_1_minute_survived", 0),
        ("achievement_2_minutes_survived", 0),
        ("achievement_3_minutes_survived", 0),
        ("achievement_4_minutes_survived", 0),
        ("achievement_5_minutes_survived", 0),
        ("achievement_10_kills", 10),
        ("achievement_50_kills", 50),
        ("achievement_100_kills", 100),
        ("achievement_250_kills", 250),
        ("achievement_500_kills", 500),
        ("achievement_750_kills", 750),
        ("achievement_1000_kills", 1000),
    ];

    /// <summary>Steps to complete the achievement, or null when the catalogue has no such identifier.</summary>
    public static int? TotalSteps(string id)
    {
        foreach (var (known, steps) in Achievements)
        {
            if (string.Equals(known, id, StringComparison.Ordinal))
            {
                return steps;
            }
        }
        return null;
    }
}
