namespace Plorvex.Server.Wire;

/// <summary>
/// The signed-in player as the server knows them. <see cref="HiddenFromBoards"/> is true only when the server's
/// operators have hidden the player from the boards and chose to tell them.
/// </summary>
public sealed record PlayerProfile(long PlayerId, string Name, DateTimeOffset CreatedAt, bool HiddenFromBoards = false);
