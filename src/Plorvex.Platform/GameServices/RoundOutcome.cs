namespace Plorvex.Platform.GameServices;

/// <summary>
/// A finished round as the server counts it; <paramref name="World"/> is the world's number (Rumble 3).
/// <paramref name="ChallengeDay"/> is set on the day's counted attempt at the daily challenge.
/// </summary>
public readonly record struct RoundOutcome(int Kills, double SecondsSurvived, int Shots, int World, bool Rumble, DateOnly? ChallengeDay = null);
