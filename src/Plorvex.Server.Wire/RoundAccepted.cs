namespace Plorvex.Server.Wire;

/// <summary>A result the server has counted; sending the identical result again answers this same record.</summary>
public sealed record RoundAccepted(Guid RoundId, RoundResult Result, DateTimeOffset AcceptedAt);
