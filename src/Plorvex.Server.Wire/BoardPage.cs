namespace Plorvex.Server.Wire;

/// <summary>
/// Answer of <c>GET /v1/boards/{boardId}</c>: the top entries and, when the request carries a token, the player's
/// own entry (null until they have a score there) and, in <see cref="Around"/>, that entry with its nearest
/// neighbours above and below, in rank order.
/// </summary>
public sealed record BoardPage(string BoardId, string Title, IReadOnlyList<BoardEntry> Top, BoardEntry? Me, IReadOnlyList<BoardEntry> Around);
