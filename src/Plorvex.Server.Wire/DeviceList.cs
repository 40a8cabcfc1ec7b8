namespace Plorvex.Server.Wire;

/// <summary>Answer of <c>GET /v1/players/me/devices</c>: the player's signed-in devices, the most recently used first.</summary>
public sealed record DeviceList(IReadOnlyList<DeviceInfo> Devices);
