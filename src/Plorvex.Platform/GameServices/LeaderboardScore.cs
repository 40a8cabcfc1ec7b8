namespace Plorvex.Platform.GameServices;

/// <summary>One submitted score, with who submitted it and when (local wall-clock time).</summary>
public sealed record LeaderboardScore(string LeaderboardId, string PlayerName, long Score, DateTime SubmittedAt);
