namespace Plorvex.Server.Wire;

/// <summary>The signed-in player as the server knows them.</summary>
public sealed record PlayerProfile(long PlayerId, string Name, DateTimeOffset CreatedAt);
