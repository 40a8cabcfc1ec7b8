namespace Plorvex.PlayerData;

/// <summary>
/// What the save record reports to the game service after each saved game. The game-service wrapper on the
/// object tagged "GPG" implements it; with no such object the reports are skipped.
/// </summary>
public interface IGameServiceReporter
{
    void UpdateLeaderboard(string leaderboardID, int score);

    void UpdateIncremental(string achievmentID, int increment);
}
