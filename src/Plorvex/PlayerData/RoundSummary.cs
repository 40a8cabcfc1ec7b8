namespace Plorvex.PlayerData;

/// <summary>
/// One finished round as the player's history keeps it. <see cref="Id"/> tells a round continued after a video
/// from a new one: the continued round replaces its first summary.
/// </summary>
public sealed record RoundSummary(
    Guid Id,
    DateTimeOffset PlayedAt,
    LevelName World,
    string Mode,
    string Character,
    string Gun,
    int Kills,
    float Seconds,
    int Shots,
    int Coins,
    int ContinuesUsed)
{
    public const string RegularMode = "Regular";
    public const string RumbleMode = "Rumble";
    /// <summary>The day's counted attempt at the daily challenge.</summary>
    public const string DailyMode = "Daily";
    /// <summary>A further try at the day's challenge, which counts for no board.</summary>
    public const string PracticeMode = "Practice";

    /// <summary>Kills per shot, 0 to 1: one bullet kills, so a kill without its own shot (a continue's blast) counts at most once.</summary>
    public float Accuracy => Shots > 0 ? Math.Clamp((float)Kills / Shots, 0f, 1f) : 0f;
}
