namespace Plorvex.Server.Wire;

/// <summary>Every achievement of the catalogue with the player's progress, in catalogue order.</summary>
public sealed record AchievementList(IReadOnlyList<AchievementRecord> Achievements);
