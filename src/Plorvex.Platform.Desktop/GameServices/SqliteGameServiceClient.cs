using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;
using Progress = Plorvex.Platform.Desktop.GameServices.SqliteGameServiceStore.Progress;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// The desktop game service: the local player's achievements and leaderboard scores in a SQLite database in the
/// data folder (<see cref="SqliteGameServiceStore"/>). Identifiers come from the catalogue and reach SQL only as
/// parameters. Main thread only; callbacks run synchronously, before the call returns.
/// <para>
/// Another process holding the store's lock makes it busy, not damaged: no call waits more than a moment for it,
/// reports that could not be written are kept in order (<see cref="PendingReportQueue"/>) and written at a later
/// call once it is free, and only a store that fails to open as a database or fails its integrity check is kept aside.
/// </para>
/// </summary>
public sealed class SqliteGameServiceClient : IGameServiceClient, IDisposable
{
    public const string FileName = "gameservice.db";
    /// <summary>Reports kept while the store was busy, so they outlive the run that made them.</summary>
    public const string PendingFileName = "gameservice-pending.json";
    /// <summary>How long one statement waits for another process's lock before the store counts as busy.</summary>
    public const int BusyMilliseconds = 100;
    /// <summary>How long a busy store is left alone before reports are tried again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(2);

    private readonly GameServiceCatalog _catalog;
    private readonly ILogger _log;
    private readonly IWallClock _clock;
    private readonly string _path;
    private readonly string _playerName;
    private readonly PendingReportQueue _pending;
    private SqliteGameServiceStore? _db;
    private long _playerId;
    private bool _initialized;
    private bool _signInWanted;
    // Set when the store can never be used this run (a newer format, or nothing that can be a database).
    private bool _storeRefused;
    private long _retryAt;

    public SqliteGameServiceClient(DataFolder data, ILogger log, IWallClock clock, GameServiceCatalog catalog, string localPlayerName = "Player")
    {
        ArgumentException.ThrowIfNullOrEmpty(localPlayerName);
        _catalog = catalog;
        _log = log;
        _clock = clock;
        _path = data.File(FileName);
        _pending = new PendingReportQueue(data.File(PendingFileName), log, clock);
        _playerName = localPlayerName;
    }

    public event Action? AchievementsViewRequested;
    public event Action? LeaderboardsViewRequested;

    public bool IsAuthenticated => _playerId != 0;
    public string? LocalPlayerName => IsAuthenticated ? _playerName : null;
    public bool DebugLogEnabled { get; set; }
    public IReadOnlyList<LeaderboardDefinition> Leaderboards => _catalog.Leaderboards;

    /// <summary>Reports waiting for the store to be free, oldest first.</summary>
    public int PendingReports => _pending.Count;

    public void Initialize()
    {
        if (_initialized)
        {
            return;
        }
        _initialized = true;
        _pending.Load(Known);
        _db = OpenStore();
    }

    public void Authenticate(Action<bool>? callback)
    {
        Initialize();
        _signInWanted = true;
        var signedIn = Reconnect();
        callback?.Invoke(signedIn);
        if (!IsAuthenticated)
        {
            _log.LogWarning("Sign-in failed: the game-service store is unavailable; reports are kept and tried again later");
        }
    }

    public void RevealAchievement(string achievementId, Action<bool>? callback = null) =>
        Submit(new PendingReport(ReportKind.Reveal, achievementId, 0), callback);

    public void UnlockAchievement(string achievementId, Action<bool>? callback = null) =>
        Submit(new PendingReport(ReportKind.Unlock, achievementId, 0), callback);

    public void IncrementAchievement(string achievementId, int steps, Action<bool>? callback = null)
    {
        if (steps < 0)
        {
            _log.LogWarning("Increment of {Achievement} by {Steps} refused: steps cannot be negative", achievementId, steps);
            callback?.Invoke(false);
            return;
        }
        Submit(new PendingReport(ReportKind.Increment, achievementId, steps), callback);
    }

    public void ReportScore(string leaderboardId, long score, Action<bool>? callback = null) =>
        Submit(new PendingReport(ReportKind.Score, leaderboardId, score), callback);

    /// <summary>Tries the store now and writes the kept reports if it has come free; true when none is left waiting.</summary>
    public bool RetryPending()
    {
        _retryAt = 0;
        Reconnect();
        return _pending.Count == 0;
    }

    /// <summary>
    /// Records one report, after any kept before it. False when it was refused (unknown identifier) or could not be
    /// written now; in the second case it is kept and written by a later call.
    /// </summary>
    private void Submit(PendingReport report, Action<bool>? callback)
    {
        // Written first, whether or not anyone waits for the outcome.
        var recorded = Submit(report);
        callback?.Invoke(recorded);
    }

    private bool Submit(PendingReport report)
    {
        if (!Known(report))
        {
            return false;
        }
        if (!Reconnect() || _pending.Count > 0)
        {
            return Keep(report);
        }
        return Write(report) switch
        {
            WriteOutcome.Written => true,
            WriteOutcome.Busy => Keep(report),
            _ => false,
        };
    }

    private bool Known(PendingReport report)
    {
        if (report.Kind == ReportKind.Score)
        {
            if (_catalog.FindLeaderboard(report.Id) is not null)
            {
                return true;
            }
            _log.LogWarning("Score for unknown leaderboard {Leaderboard} ignored", LogText.Quote(report.Id));
            return false;
        }
        if (_catalog.FindAchievement(report.Id) is not { } definition)
        {
            _log.LogWarning("The {What} of unknown achievement {Achievement} ignored", report.What, LogText.Quote(report.Id));
            return false;
        }
        if (report.Kind == ReportKind.Increment && !definition.IsIncremental)
        {
            _log.LogWarning("The {What} of achievement {Achievement} refused: it is not incremental", report.What, report.Id);
            return false;
        }
        return true;
    }

    private bool Keep(PendingReport report)
    {
        _pending.Keep(report);
        return false;
    }

    /// <summary>Opens the store and signs in where that is wanted and due, then writes what was kept. True when ready.</summary>
    private bool Reconnect()
    {
        if (_db is null)
        {
            if (!_initialized || _storeRefused || Stopwatch.GetTimestamp() < _retryAt)
            {
                return false;
            }
            _db = OpenStore();
            if (_db is null)
            {
                return false;
            }
        }
        if (!IsAuthenticated)
        {
            if (!_signInWanted || Stopwatch.GetTimestamp() < _retryAt || !SignIn())
            {
                return false;
            }
        }
        var written = false;
        while (_pending.Count > 0)
        {
            var outcome = Write(_pending.Peek());
            if (outcome == WriteOutcome.Busy)
            {
                if (written)
                {
                    _pending.Save();
                }
                return false;
            }
            _pending.Dequeue();
            written = true;
        }
        if (written)
        {
            _pending.Save();
        }
        return true;
    }

    private SqliteGameServiceStore? OpenStore()
    {
        try
        {
            var store = SqliteGameServiceStore.Open(_path, _catalog, _log, _clock, out var refused);
            _storeRefused = refused;
            return store;
        }
        catch (SqliteException ex)
        {
            // Busy, locked, or a passing failure: the store is not damage, so it is kept and tried again later.
            Unavailable(ex, "opening of the store");
            return null;
        }
    }

    private bool SignIn()
    {
        try
        {
            _playerId = _db!.SignIn(_playerName);
            Trace("Signed in as {Player}", _playerName);
            return true;
        }
        catch (SqliteException ex)
        {
            Unavailable(ex, "sign-in");
            return false;
        }
    }

    private WriteOutcome Write(PendingReport report)
    {
        try
        {
            var written = report.Kind switch
            {
                ReportKind.Reveal => ChangeAchievement(report, (definition, current) =>
                    current with { State = current.State == AchievementState.Hidden ? AchievementState.Revealed : current.State }),
                ReportKind.Unlock => ChangeAchievement(report, (definition, current) =>
                    current with { State = AchievementState.Unlocked, Steps = definition.TotalSteps }),
                ReportKind.Increment => ChangeAchievement(report, (definition, current) =>
                {
                    var total = (int)Math.Min(definition.TotalSteps, current.Steps + report.Value);
                    return total >= definition.TotalSteps
                        ? new Progress(AchievementState.Unlocked, total)
                        : current with { Steps = total };
                }),
                _ => InsertScore(report),
            };
            return written ? WriteOutcome.Written : WriteOutcome.Refused;
        }
        catch (SqliteException ex)
        {
            Unavailable(ex, report.What);
            return WriteOutcome.Busy;
        }
    }

    private bool ChangeAchievement(PendingReport report, Func<AchievementDefinition, Progress, Progress> change)
    {
        var definition = _catalog.FindAchievement(report.Id)!;
        var next = _db!.ChangeAchievement(_playerId, definition, change);
        // First-start reveals come in a batch: they stay at debug level, the caller sums them up.
        var level = DebugLogEnabled && report.Kind != ReportKind.Reveal ? LogLevel.Information : LogLevel.Debug;
        _log.Log(level, "Achievement {Achievement}: {What} -> {State} {Steps}/{Total}", report.Id, report.What, next.State, next.Steps, definition.TotalSteps);
        return true;
    }

    private bool InsertScore(PendingReport report)
    {
        _db!.InsertScore(_playerId, report.Id, report.Value);
        Trace("Score {Score} reported to {Leaderboard}", report.Value, report.Id);
        return true;
    }

    /// <summary>The store could not be used just now: leave it alone for a while and keep the reports.</summary>
    private void Unavailable(SqliteException ex, string what)
    {
        _retryAt = Stopwatch.GetTimestamp() + (long)(RetryInterval.TotalSeconds * Stopwatch.Frequency);
        if (SqliteGameServiceStore.IsBusy(ex))
        {
            _log.LogWarning("The game-service store is in use by another process; the {What} is kept and tried again", what);
        }
        else
        {
            _log.LogError("The game-service store failed ({Reason}); the {What} is kept and tried again", LogText.Quote(ex.Message), what);
        }
    }

    public void ShowAchievementsUI() => AchievementsViewRequested?.Invoke();

    public void ShowLeaderboardUI() => LeaderboardsViewRequested?.Invoke();

    public IReadOnlyList<AchievementProgress> LoadAchievements()
    {
        Dictionary<string, (Progress Progress, DateTime? UnlockedAt)>? stored = null;
        if (Reconnect())
        {
            try
            {
                stored = _db!.LoadAchievements(_playerId);
            }
            catch (SqliteException ex)
            {
                // The view shows the catalogue as it starts; the stored progress is shown once the store is free.
                Unavailable(ex, "achievements view");
            }
        }
        var list = new List<AchievementProgress>(_catalog.Achievements.Count);
        foreach (var definition in _catalog.Achievements)
        {
            var (progress, unlockedAt) = stored is not null && stored.TryGetValue(definition.Id, out var row)
                ? row
                : (SqliteGameServiceStore.Initial(definition), null);
            list.Add(new AchievementProgress(definition.Id, definition.Title, definition.Description,
                progress.State, progress.Steps, definition.TotalSteps, unlockedAt));
        }
        return list;
    }

    public IReadOnlyList<LeaderboardScore> LoadScores(string leaderboardId, int limit = 10)
    {
        Reconnect();
        if (_db is null || limit <= 0)
        {
            return [];
        }
        try
        {
            return _db.LoadScores(leaderboardId, limit);
        }
        catch (SqliteException ex)
        {
            Unavailable(ex, "leaderboard view");
            return [];
        }
    }

    public void Dispose()
    {
        // A last chance for reports kept while the store was busy.
        _retryAt = 0;
        Reconnect();
        if (_pending.Count > 0)
        {
            _log.LogWarning("{Count} game-service reports could not be written before the end of the run", _pending.Count);
        }
        _db?.Dispose();
        _db = null;
        _playerId = 0;
    }

    private void Trace(string message, params object?[] args)
    {
#pragma warning disable CA2254 // The template is one of this class's own constants.
        _log.Log(DebugLogEnabled ? LogLevel.Information : LogLevel.Debug, message, args);
#pragma warning restore CA2254
    }

    private enum WriteOutcome : byte { Written, Refused, Busy }
}
