namespace Plorvex.Platform.GameServices;

/// <summary>How far an achievement is for the local player; it only ever moves forward.</summary>
public enum AchievementState
{
    Hidden = 0,
    Revealed = 1,
    Unlocked = 2,
}
