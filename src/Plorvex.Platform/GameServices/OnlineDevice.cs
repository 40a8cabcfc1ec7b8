namespace Plorvex.Platform.GameServices;

/// <summary>One signed-in device of the player, as the devices page lists it; <see cref="Current"/> is this one.</summary>
public sealed record OnlineDevice(long Id, string Name, DateTime LastUsed, bool Current);
