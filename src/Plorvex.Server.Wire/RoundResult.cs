namespace Plorvex.Server.Wire;

/// <summary>
/// Body of <c>POST /v1/rounds/{roundId}/result</c>: the whole round, counting what came before a continue.
/// <see cref="World"/> is the world's number (<see cref="WorldNumbers"/>). <see cref="ChallengeDay"/> is set on the
/// player's one counted attempt at that day's challenge (<see cref="DailyChallenge"/>); practice rounds leave it out.
/// </summary>
public sealed record RoundResult(int Kills, double SecondsSurvived, int Shots, int World, bool Rumble, DateOnly? ChallengeDay = null);
