namespace Plorvex.Server.Wire;

/// <summary>
/// The answer to creating a player. <see cref="Token"/> is shown this once: the server keeps only its hash, so a
/// lost token cannot be recovered. It goes in every later request as <c>Authorization: Bearer TOKEN</c>.
/// </summary>
public sealed record PlayerCredentials(long PlayerId, string Name, string Token);
