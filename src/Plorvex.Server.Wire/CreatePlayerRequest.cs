namespace Plorvex.Server.Wire;

/// <summary>
/// Body of <c>POST /v1/players</c>. <see cref="Name"/> is the name the player chose; null when they chose none,
/// and the server then gives the new player a unique name of its own.
/// </summary>
public sealed record CreatePlayerRequest(string? Name);
