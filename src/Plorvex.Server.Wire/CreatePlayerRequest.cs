namespace Plorvex.Server.Wire;

/// <summary>Body of <c>POST /v1/players</c>.</summary>
public sealed record CreatePlayerRequest(string Name);
