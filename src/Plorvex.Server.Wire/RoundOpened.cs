namespace Plorvex.Server.Wire;

/// <summary>An open round and the server time it was opened at; a repeated open answers the first time.</summary>
public sealed record RoundOpened(Guid RoundId, DateTimeOffset OpenedAt);
