namespace Plorvex.Server.Admin;

/// <summary>A player as an operator sees them.</summary>
public sealed record PlayerRow(long PlayerId, string Name, DateTimeOffset CreatedAt, DateTimeOffset? HiddenAt, long TotalKills, double TotalSeconds);
