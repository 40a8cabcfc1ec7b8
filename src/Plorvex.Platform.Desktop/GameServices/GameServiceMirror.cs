using Plorvex.Platform.GameServices;
using Plorvex.Platform.Storage;
using Progress = Plorvex.Platform.Desktop.GameServices.SqliteGameServiceStore.Progress;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// What the local store holds for the player, kept in memory so the views and the game read it without waiting
/// on the disk: every achievement's progress, and each board's best scores down to a depth. Loaded once from the
/// store; from then on each accepted report changes it by the store's own rules before the writer stores it, so it
/// shows every report at once, written or not. Main thread only.
/// </summary>
internal sealed class GameServiceMirror
{
    /// <summary>How many of each board's best scores are kept until a view asks for more.</summary>
    public const int InitialDepth = 100;

    private readonly GameServiceCatalog _catalog;
    private readonly Dictionary<string, (Progress Progress, DateTime? UnlockedAt)> _achievements;
    private readonly Dictionary<string, Board> _boards = new(StringComparer.Ordinal);

    private GameServiceMirror(GameServiceCatalog catalog, Dictionary<string, (Progress Progress, DateTime? UnlockedAt)> achievements)
    {
        _catalog = catalog;
        _achievements = achievements;
    }

    /// <summary>Reads the player's progress and every board's best <paramref name="depth"/> scores; throws what the store throws.</summary>
    public static GameServiceMirror Load(SqliteGameServiceStore store, long player, GameServiceCatalog catalog, int depth = InitialDepth)
    {
        var mirror = new GameServiceMirror(catalog, store.LoadAchievements(player));
        foreach (var board in catalog.Leaderboards)
        {
            mirror.SetBoard(board.Id, store.LoadScores(board.Id, depth), depth);
        }
        return mirror;
    }

    /// <summary>Changes the progress as <paramref name="report"/> does in the store; false when it changes nothing.</summary>
    public bool Apply(AchievementDefinition definition, PendingReport report, out Progress next)
    {
        var (current, unlockedAt) = _achievements.TryGetValue(definition.Id, out var row)
            ? row
            : (SqliteGameServiceStore.Initial(definition), null);
        next = SqliteGameServiceStore.Apply(definition, current, report);
        if (next == current)
        {
            return false;
        }
        // As the store keeps it: the first unlock's time, to the tick it writes.
        unlockedAt ??= next.State == AchievementState.Unlocked ? AsStored(report.At) : null;
        _achievements[definition.Id] = (next, unlockedAt);
        return true;
    }

    /// <summary>Adds a score in the place the store's order gives it (best first, earlier first among equals).</summary>
    public void AddScore(string leaderboardId, string playerName, long score, DateTime? at)
    {
        if (!_boards.TryGetValue(leaderboardId, out var board))
        {
            return;
        }
        var entry = new LeaderboardScore(leaderboardId, playerName, score, AsStored(at));
        var place = board.Top.Count;
        while (place > 0 && After(board.Top[place - 1], entry))
        {
            place--;
        }
        // Below the depth it is not among the best kept; the store has it all the same.
        if (place < board.Depth)
        {
            board.Top.Insert(place, entry);
            if (board.Top.Count > board.Depth)
            {
                board.Top.RemoveAt(board.Top.Count - 1);
            }
        }
    }

    /// <summary>Every achievement of the catalogue with the player's progress.</summary>
    public List<AchievementProgress> Achievements()
    {
        var list = new List<AchievementProgress>(_catalog.Achievements.Count);
        foreach (var definition in _catalog.Achievements)
        {
            var (progress, unlockedAt) = _achievements.TryGetValue(definition.Id, out var row)
                ? row
                : (SqliteGameServiceStore.Initial(definition), null);
            list.Add(new AchievementProgress(definition.Id, definition.Title, definition.Description,
                progress.State, progress.Steps, definition.TotalSteps, unlockedAt));
        }
        return list;
    }

    /// <summary>The board's best <paramref name="limit"/> scores; false when more are asked than are kept.</summary>
    public bool TryScores(string leaderboardId, int limit, out List<LeaderboardScore> scores)
    {
        if (!_boards.TryGetValue(leaderboardId, out var board))
        {
            // Not in the catalogue, so the store has none either.
            scores = [];
            return true;
        }
        if (limit > board.Depth)
        {
            scores = [];
            return false;
        }
        scores = board.Top.GetRange(0, Math.Min(limit, board.Top.Count));
        return true;
    }

    /// <summary>Keeps <paramref name="scores"/>, the store's best <paramref name="depth"/>, as the board's.</summary>
    public void SetBoard(string leaderboardId, List<LeaderboardScore> scores, int depth) =>
        _boards[leaderboardId] = new Board(scores, depth);

    // A score already kept comes after a new one only when it is lower, or equal and later: among equal times
    // the store's order is the order of writing, and the new one is written last.
    private static bool After(LeaderboardScore kept, LeaderboardScore added) =>
        kept.Score < added.Score || (kept.Score == added.Score && kept.SubmittedAt > added.SubmittedAt);

    private static DateTime AsStored(DateTime? at) => at is { } time ? StoredTime.Parse(StoredTime.Write(time)) : default;

    private sealed record Board(List<LeaderboardScore> Top, int Depth);
}
