namespace Plorvex.Platform.GameServices;

/// <summary>A place on a board; equal scores share a rank. <paramref name="IsMe"/> marks the player's own.</summary>
public sealed record OnlineBoardEntry(long Rank, string Name, long Score, bool IsMe);
