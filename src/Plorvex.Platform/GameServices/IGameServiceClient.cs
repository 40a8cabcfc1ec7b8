namespace Plorvex.Platform.GameServices;

/// <summary>
/// The game service: sign-in of the local player, achievements (reveal, unlock, increment), leaderboard scores
/// and the two views. Called on the main thread only; every callback runs on the caller's thread before the call
/// returns, with true when the report was recorded.
/// </summary>
public interface IGameServiceClient
{
    bool IsAuthenticated { get; }

    /// <summary>The signed-in player's name; null before sign-in.</summary>
    string? LocalPlayerName { get; }

    /// <summary>When on, every report is logged at information level (else at debug level).</summary>
    bool DebugLogEnabled { get; set; }

    /// <summary>Raised by <see cref="ShowAchievementsUI"/>; the in-game achievements view opens on it.</summary>
    event Action? AchievementsViewRequested;

    /// <summary>Raised by <see cref="ShowLeaderboardUI"/>; the in-game leaderboards view opens on it.</summary>
    event Action? LeaderboardsViewRequested;

    /// <summary>Prepares the service with its default client configuration; calling it again does nothing.</summary>
    void Initialize();

    /// <summary>Signs the local player in; <paramref name="callback"/> receives whether that succeeded.</summary>
    void Authenticate(Action<bool>? callback);

    void RevealAchievement(string achievementId, Action<bool>? callback = null);

    /// <summary>Unlocks the achievement; unlocking one already unlocked is harmless and succeeds.</summary>
    void UnlockAchievement(string achievementId, Action<bool>? callback = null);

    /// <summary>Adds <paramref name="steps"/> to an incremental achievement, unlocking it at its target.</summary>
    void IncrementAchievement(string achievementId, int steps, Action<bool>? callback = null);

    void ReportScore(string leaderboardId, long score, Action<bool>? callback = null);

    void ShowAchievementsUI();

    void ShowLeaderboardUI();

    IReadOnlyList<LeaderboardDefinition> Leaderboards { get; }

    /// <summary>Every achievement of the catalogue with the local player's progress, in catalogue order.</summary>
    IReadOnlyList<AchievementProgress> LoadAchievements();

    /// <summary>The best <paramref name="limit"/> scores of a leaderboard, highest first, earlier first among equals.</summary>
    IReadOnlyList<LeaderboardScore> LoadScores(string leaderboardId, int limit = 10);
}
