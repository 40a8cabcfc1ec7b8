namespace Plorvex.Server.Wire;

/// <summary>
/// Answer of a save upload or restore: the version it became. <see cref="Clamped"/> says the server moved values
/// into the game's limits first, as the game's own reader would have.
/// </summary>
public sealed record SaveStored(long Version, DateTimeOffset SavedAt, bool Clamped);
