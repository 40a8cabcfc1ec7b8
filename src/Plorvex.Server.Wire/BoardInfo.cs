namespace Plorvex.Server.Wire;

/// <summary>One leaderboard; higher scores rank first, earlier first among equals.</summary>
public sealed record BoardInfo(string Id, string Title);
