namespace Plorvex.Platform.GameServices;

/// <summary>An achievement as the achievements view shows it for the local player.</summary>
public sealed record AchievementProgress(
    string Id,
    string Title,
    string Description,
    AchievementState State,
    int CurrentSteps,
    int TotalSteps,
    DateTime? UnlockedAt);
