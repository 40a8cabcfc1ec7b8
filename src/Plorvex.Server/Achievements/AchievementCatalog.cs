namespace Plorvex.Server.Achievements;

/// <summary>
/// The game's achievements, with the game's identifiers; the kill ones are incremental. Those that accepted rounds
/// prove (rounds played, time survived in one round, kills over all rounds) are the server's own, worked out from
/// each accepted round; the rest (the first kill, which the tutorial gives as well) are the player's word.
/// </summary>
public static class AchievementCatalog
{
    public const string FirstKill = "achievement_first_kill";
    public const string FirstGame = "achievement_first_game";
    public const string FirstRumble = "achievement_first_rumble";

    /// <summary>Identifier, steps to complete (0 for a plain achievement) and whether rounds prove it, in the order the game lists them.</summary>
    public static readonly IReadOnlyList<(string Id, int TotalSteps, bool ByRounds)> Achievements =
    [
        (FirstKill, 0, false),
        (FirstGame, 0, true),
        (FirstRumble, 0, true),
        ("achievement_1_minute_survived", 0, true),
        ("achievement_2_minutes_survived", 0, true),
        ("achievement_3_minutes_survived", 0, true),
        ("achievement_4_minutes_survived", 0, true),
        ("achievement_5_minutes_survived", 0, true),
        ("achievement_10_kills", 10, true),
        ("achievement_50_kills", 50, true),
        ("achievement_100_kills", 100, true),
        ("achievement_250_kills", 250, true),
        ("achievement_500_kills", 500, true),
        ("achievement_750_kills", 750, true),
        ("achievement_1000_kills", 1000, true),
    ];

    /// <summary>The minute achievements: the whole minutes one round must have lasted for each.</summary>
    private static readonly (string Id, int Seconds)[] Survived =
    [
        ("achievement_1_minute_survived", 60), ("achievement_2_minutes_survived", 120), ("achievement_3_minutes_survived", 180),
        ("achievement_4_minutes_survived", 240), ("achievement_5_minutes_survived", 300),
    ];

    /// <summary>Steps to complete the achievement and whether rounds prove it, or null when the catalogue has no such identifier.</summary>
    public static (int TotalSteps, bool ByRounds)? Find(string id)
    {
        foreach (var (known, steps, byRounds) in Achievements)
        {
            if (string.Equals(known, id, StringComparison.Ordinal))
            {
                return (steps, byRounds);
            }
        }
        return null;
    }

    /// <summary>
    /// What one accepted round proves, given the player's all-time kills after it: the plain achievements it
    /// unlocks and every kill achievement's steps (unlocked at its target).
    /// </summary>
    public static List<(string Id, bool Unlocked, int Steps)> ProvenBy(bool rumble, double secondsSurvived, long totalKills)
    {
        var proven = new List<(string, bool, int)>(Achievements.Count) { (rumble ? FirstRumble : FirstGame, true, 0) };
        foreach (var (id, seconds) in Survived)
        {
            if (secondsSurvived >= seconds)
            {
                proven.Add((id, true, 0));
            }
        }
        if (totalKills > 0)
        {
            foreach (var (id, total, byRounds) in Achievements)
            {
                if (byRounds && total > 0)
                {
                    proven.Add((id, totalKills >= total, (int)Math.Min(total, totalKills)));
                }
            }
        }
        return proven;
    }
}
