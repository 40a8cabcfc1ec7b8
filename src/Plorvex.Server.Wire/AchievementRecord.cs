namespace Plorvex.Server.Wire;

/// <summary>
/// One achievement of the catalogue with the player's progress; <see cref="TotalSteps"/> is 0 for a plain one.
/// <see cref="Source"/> says whether the server proved it from accepted rounds or holds the player's report.
/// </summary>
public sealed record AchievementRecord(string Id, AchievementStatus State, int Steps, int TotalSteps, DateTimeOffset? UnlockedAt,
    AchievementSource Source = AchievementSource.Player);
