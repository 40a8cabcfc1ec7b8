namespace Plorvex.Server.Wire;

/// <summary>One player's place on a board: <see cref="Rank"/> is 1 + the players with a better score, so equal scores share a rank.</summary>
public sealed record BoardEntry(long Rank, long PlayerId, string Name, long Score);
