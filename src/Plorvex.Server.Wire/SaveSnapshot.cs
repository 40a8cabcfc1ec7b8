namespace Plorvex.Server.Wire;

/// <summary>
/// A stored save version: <see cref="Record"/> is the record's JSON exactly as stored (the game's export form),
/// saved by the device <see cref="DeviceName"/>.
/// </summary>
public sealed record SaveSnapshot(long Version, DateTimeOffset SavedAt, long DeviceId, string DeviceName, string Record);
