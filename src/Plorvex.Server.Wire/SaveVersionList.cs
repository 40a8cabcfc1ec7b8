namespace Plorvex.Server.Wire;

/// <summary>Answer of <c>GET /v1/players/me/save/versions</c>: the kept versions, newest first.</summary>
public sealed record SaveVersionList(IReadOnlyList<SaveVersionInfo> Versions);
