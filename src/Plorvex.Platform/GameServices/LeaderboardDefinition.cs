namespace Plorvex.Platform.GameServices;

/// <summary>One leaderboard of the game's catalogue; higher scores rank first.</summary>
public sealed record LeaderboardDefinition(string Id, string Title);
