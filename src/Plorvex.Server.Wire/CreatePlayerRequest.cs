namespace Plorvex.Server.Wire;

/// <summary>
/// Body of <c>POST /v1/players</c>. Without a name (null or left out) the server gives the new player one of its
/// own, "Player" and a number no other player has, however many players there are. <see cref="DeviceName"/> names
/// the player's first device on the devices page.
/// </summary>
public sealed record CreatePlayerRequest(string? Name = null, string? DeviceName = null);
