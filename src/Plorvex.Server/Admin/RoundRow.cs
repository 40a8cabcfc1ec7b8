namespace Plorvex.Server.Admin;

/// <summary>
/// An accepted round as an operator sees it. <see cref="OfMostPossible"/> is its kills over the most enemies the
/// spawner can send in its time: an honest round stays well below 1, a forged one comes close to it.
/// </summary>
public sealed record RoundRow(Guid RoundId, long PlayerId, string Name, DateTimeOffset AcceptedAt, int Kills, double Seconds, int Shots, short World,
    bool Rumble, double OfMostPossible);
