namespace Plorvex.Server.Wire;

/// <summary>
/// Answer of <c>POST /v1/players/me/link-codes</c>: <see cref="Code"/> (grouped, as shown) signs in one more device
/// as this player, once, until <see cref="ExpiresAt"/>.
/// </summary>
public sealed record LinkCodeIssued(string Code, DateTimeOffset ExpiresAt);
