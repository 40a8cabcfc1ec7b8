namespace Plorvex.Server.Wire;

/// <summary>
/// Body of <c>POST /v1/rounds</c>. The client makes the round id (a random UUID) when the round starts, so a
/// retried open and the later result can both be queued before the server has answered anything.
/// </summary>
public sealed record OpenRoundRequest(Guid RoundId);
