namespace Plorvex.Server.Wire;

/// <summary>How far an achievement is; it only ever moves forward.</summary>
public enum AchievementStatus
{
    Hidden = 0,
    Revealed = 1,
    Unlocked = 2,
}
