namespace Plorvex.Server.Wire;

/// <summary>One player's place on a board; <see cref="Rank"/> starts at 1.</summary>
public sealed record BoardEntry(long Rank, long PlayerId, string Name, long Score);
