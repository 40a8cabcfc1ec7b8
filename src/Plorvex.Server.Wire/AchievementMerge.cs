namespace Plorvex.Server.Wire;

/// <summary>
/// Body of <c>POST /v1/players/me/achievements</c>. Merged as a union with what the server has: the further state
/// and the larger step count win, so sending the same report twice, or an older one, changes nothing.
/// </summary>
public sealed record AchievementMerge(IReadOnlyList<AchievementReport> Achievements);
