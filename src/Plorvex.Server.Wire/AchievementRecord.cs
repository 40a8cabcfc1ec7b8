namespace Plorvex.Server.Wire;

/// <summary>One achievement of the catalogue with the player's progress; <see cref="TotalSteps"/> is 0 for a plain one.</summary>
public sealed record AchievementRecord(string Id, AchievementStatus State, int Steps, int TotalSteps, DateTimeOffset? UnlockedAt);
