namespace Plorvex.Server.Wire;

/// <summary>What the client holds for one achievement: the state and, for an incremental one, its steps.</summary>
public sealed record AchievementReport(string Id, AchievementStatus State, int Steps);
