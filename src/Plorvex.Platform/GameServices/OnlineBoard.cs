namespace Plorvex.Platform.GameServices;

/// <summary>One board on the server: its best entries and the player's own (null until they have a score there).</summary>
public sealed record OnlineBoard(string Id, string Title, IReadOnlyList<OnlineBoardEntry> Top, OnlineBoardEntry? Me);
