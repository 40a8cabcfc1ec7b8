namespace Plorvex.Server.Wire;

/// <summary>
/// Answer of <c>POST /v1/players/me/recovery-key</c>: shown this once (the server keeps only its hash); it replaces
/// the player's previous key, which stops working.
/// </summary>
public sealed record RecoveryKeyIssued(string RecoveryKey, DateTimeOffset CreatedAt);
