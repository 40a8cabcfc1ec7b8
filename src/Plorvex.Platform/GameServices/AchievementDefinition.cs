namespace Plorvex.Platform.GameServices;

/// <summary>
/// One achievement of the game's catalogue. <paramref name="TotalSteps"/> above 0 makes it incremental: it unlocks
/// when that many steps have been added.
/// </summary>
public sealed record AchievementDefinition(string Id, string Title, string Description, int TotalSteps = 0, bool InitiallyHidden = true)
{
    public bool IsIncremental => TotalSteps > 0;
}
