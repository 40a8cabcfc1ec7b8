namespace Plorvex.Server.Wire;

/// <summary>Body of <c>PUT /v1/players/me/name</c>.</summary>
public sealed record RenameRequest(string Name);
