namespace Plorvex.Server.Wire;

/// <summary>One kept save version without its record.</summary>
public sealed record SaveVersionInfo(long Version, DateTimeOffset SavedAt, long DeviceId, string DeviceName);
