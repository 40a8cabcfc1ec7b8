namespace Plorvex.Server.Wire;

/// <summary>One signed-in device of the player; <see cref="Current"/> is the one asking.</summary>
public sealed record DeviceInfo(long DeviceId, string Name, DateTimeOffset CreatedAt, DateTimeOffset LastUsedAt, bool Current);
