/*
 * The constructor checks every definition and stores it twice: in a list that keeps the given
 * order and in a dictionary for lookup by identifier. Achievements and leaderboards share one set
 * of identifiers, and a bad or repeated one throws, so a catalogue that exists has passed every
 * check. Nothing is added or removed afterwards.
 */
namespace Plorvex.Platform.GameServices;

/// <summary>The game's achievements and leaderboards: identifiers, titles, descriptions and step targets.</summary>
public sealed class GameServiceCatalog
{
    /// <summary>
    /// Ordinal comparison makes identifiers case-sensitive: "win" and "Win" are two entries.
    /// </summary>
    private readonly Dictionary<string, AchievementDefinition> _achievements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LeaderboardDefinition> _leaderboards = new(StringComparer.Ordinal);

    public GameServiceCatalog(IEnumerable<AchievementDefinition> achievements, IEnumerable<LeaderboardDefinition> leaderboards)
    {
        var achievementList = new List<AchievementDefinition>();
        foreach (var achievement in achievements)
        {
            ArgumentException.ThrowIfNullOrEmpty(achievement.Id);
            // Zero is allowed and means the achievement is not incremental.
            ArgumentOutOfRangeException.ThrowIfNegative(achievement.TotalSteps);
            if (!_achievements.TryAdd(achievement.Id, achievement))
            {
                throw new ArgumentException($"Achievement '{achievement.Id}' is listed twice.", nameof(achievements));
            }
            achievementList.Add(achievement);
        }
        var leaderboardList = new List<LeaderboardDefinition>();
        foreach (var leaderboard in leaderboards)
        {
            ArgumentException.ThrowIfNullOrEmpty(leaderboard.Id);
            // All achievements are indexed by now, so this also catches a leaderboard that reuses
            // an achievement's identifier; the loops must stay in this order.
            if (_achievements.ContainsKey(leaderboard.Id) || !_leaderboards.TryAdd(leaderboard.Id, leaderboard))
            {
                throw new ArgumentException($"Identifier '{leaderboard.Id}' is listed twice.", nameof(leaderboards));
            }
            leaderboardList.Add(leaderboard);
        }
        Achievements = achievementList;
        Leaderboards = leaderboardList;
    }

    /// <summary>In the order the achievements view lists them.</summary>
    public IReadOnlyList<AchievementDefinition> Achievements { get; }

    public IReadOnlyList<LeaderboardDefinition> Leaderboards { get; }

    /// <summary>
    /// An unknown identifier gives null, but a null one throws.
    /// </summary>
    public AchievementDefinition? FindAchievement(string id) => _achievements.GetValueOrDefault(id);

    public LeaderboardDefinition? FindLeaderboard(string id) => _leaderboards.GetValueOrDefault(id);
}
