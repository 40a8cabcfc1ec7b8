namespace Plorvex.Autoplay;

/// <summary>
/// What the autoplayed rounds came to: results screens seen, continues watched, coins the run's saves earned,
/// and the save record's totals as the run ended (what <c>plorvex save show</c> prints).
/// </summary>
public sealed record RoundFigures
{
    public int ResultsScreens { get; init; }
    public int Continues { get; init; }
    public int Restarts { get; init; }
    public int MainMenus { get; init; }
    public int CoinsEarned { get; init; }
    public int SavedTotalCoinsEarned { get; init; }
    public int SavedCurrentCoins { get; init; }
    public int SavedTotalKills { get; init; }
    public float SavedTotalTime { get; init; }
    public int SavedTotalShots { get; init; }
    public int SavedHighestKills { get; init; }
    public float SavedHighestTime { get; init; }

    /// <summary>
    /// These figures with the save's totals taken from <paramref name="record"/> (what is on disk; null for no save),
    /// for a run whose last record never reached the disk: the report claims saved only what was.
    /// </summary>
    public RoundFigures WithSavedTotals(PlayerData.SaveInfo? record) => this with
    {
        SavedTotalCoinsEarned = record?.totalCoinsEarned ?? 0,
        SavedCurrentCoins = record?.totalCurrentCoins ?? 0,
        SavedTotalKills = record?.totalKills ?? 0,
        SavedTotalTime = record?.totalTime ?? 0f,
        SavedTotalShots = record?.totalShotsTaken ?? 0,
        SavedHighestKills = record?.highestKills ?? 0,
        SavedHighestTime = record?.highestTimeSurived ?? 0f,
    };
}
