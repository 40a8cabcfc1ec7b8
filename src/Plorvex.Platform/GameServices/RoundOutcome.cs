namespace Plorvex.Platform.GameServices;

/// <summary>A finished round as the server counts it; <paramref name="World"/> is the world's number (Rumble 3).</summary>
public readonly record struct RoundOutcome(int Kills, double SecondsSurvived, int Shots, int World, bool Rumble);
