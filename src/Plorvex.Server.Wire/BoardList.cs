namespace Plorvex.Server.Wire;

/// <summary>Answer of <c>GET /v1/boards</c>.</summary>
public sealed record BoardList(IReadOnlyList<BoardInfo> Boards);
