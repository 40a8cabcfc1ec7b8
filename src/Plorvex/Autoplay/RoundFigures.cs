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
}
