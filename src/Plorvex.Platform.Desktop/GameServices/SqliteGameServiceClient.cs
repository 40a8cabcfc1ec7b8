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
/// The store is opened, signed in to and read at start. From then on no frame waits for the disk: a report is
/// taken into memory (<see cref="GameServiceMirror"/>, which the views read, so they show it at once) and written
/// by a background writer (<see cref="GameServiceWriter"/>), each batch in one transaction, in order. A report
/// taken is not yet on disk: a kill of the process before the writer's next commit (one commit's time, a few
/// milliseconds to a few tens on a loaded disk) loses it; once committed it survives a power cut. Disposing writes
/// everything taken, waiting at most <see cref="StopTimeout"/>.
/// </para>
/// <para>
/// Another process holding the store's lock makes it busy, not damaged: no call waits more than a moment for it,
/// reports that could not be written are kept in order (<see cref="PendingReportQueue"/>, a file) and written
/// once it is free, and only a store that fails to open as a database or fails its integrity check is kept aside.
/// </para>
/// </summary>
public sealed class SqliteGameServiceClient : IGameServiceClient, IDisposable
{
    /// <summary>The assembly whose calls load the native SQLite library (for finding it as they would).</summary>
    public static System.Reflection.Assembly NativeLibraryAssembly => typeof(SQLitePCL.SQLite3Provider_e_sqlite3).Assembly;

    public const string NativeLibraryName = "e_sqlite3";

    public const string FileName = "gameservice.db";
    /// <summary>Reports kept while the store was busy, so they outlive the run that made them.</summary>
    public const string PendingFileName = "gameservice-pending.json";
    /// <summary>How long one statement waits for another process's lock before the store counts as busy.</summary>
    public const int BusyMilliseconds = 100;
    /// <summary>How long a busy store is left alone before reports are tried again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(2);
    /// <summary>How long the end of the run waits for the writer to store what it was given.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private readonly GameServiceCatalog _catalog;
    private readonly ILogger _log;
    private readonly IWallClock _clock;
    private readonly string _path;
    private readonly string _playerName;
    private readonly PendingReportQueue _pending;
    private SqliteGameServiceStore? _db;
    // Both set once the store is open, signed in to and read; from then the writer owns the store and the kept reports.
    private GameServiceMirror? _mirror;
    private GameServiceWriter? _writer;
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
    public int PendingReports => _writer?.Kept ?? _pending.Count;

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

    /// <summary>
    /// Tries the store now and writes the kept reports if it has come free, waiting for the writer (at most
    /// <see cref="StopTimeout"/>); true when none is left waiting.
    /// </summary>
    public bool RetryPending()
    {
        _retryAt = 0;
        Reconnect();
        if (_writer is { } writer)
        {
            writer.Flush(StopTimeout);
            return writer.Kept == 0;
        }
        return _pending.Count == 0;
    }

    /// <summary>Waits until every report taken so far is written or kept (at most <paramref name="timeout"/>); false when time ran out.</summary>
    public bool Flush(TimeSpan timeout) => _writer?.Flush(timeout) ?? true;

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
        // Ready means the writer runs: the kept reports are its own from then on.
        if (!Reconnect() || _writer is not { } writer || _mirror is not { } mirror)
        {
            return Keep(report);
        }
        report = report with { At = _clock.Now };
        if (report.Kind == ReportKind.Score)
        {
            mirror.AddScore(report.Id, _playerName, report.Value, report.At);
            Trace("Score {Score} reported to {Leaderboard}", report.Value, report.Id);
            writer.Write(report);
            return true;
        }
        var definition = _catalog.FindAchievement(report.Id)!;
        // Unlocking the first-kill achievement at every kill changes nothing: nothing is written or logged for it,
        // so a kill costs the round no log line and no allocation.
        if (mirror.Apply(definition, report, out var next))
        {
            writer.Write(report);
            LogAchievement(report, definition, next);
        }
        return true;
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
        _pending.Keep(report with { At = _clock.Now });
        return false;
    }

    /// <summary>
    /// Opens the store and signs in where that is wanted and due, writes what was kept, reads the store into memory
    /// and starts the writer. True when ready. Once the writer runs there is nothing left to do here.
    /// </summary>
    private bool Reconnect()
    {
        if (_writer is not null)
        {
            return true;
        }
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
        if (_pending.Count > 0 && !WriteKept())
        {
            return false;
        }
        return StartWriter();
    }

    private bool StartWriter()
    {
        if (Stopwatch.GetTimestamp() < _retryAt)
        {
            return false;
        }
        try
        {
            _mirror = GameServiceMirror.Load(_db!, _playerId, _catalog);
        }
        catch (SqliteException ex)
        {
            Unavailable(ex, "reading of the store");
            return false;
        }
        _writer = new GameServiceWriter(_db!, _pending, _playerId, _catalog, _log, RetryInterval);
        _db = null;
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

    /// <summary>Writes the kept reports on this thread, in one transaction, before the writer runs (at start, or once a busy store is free).</summary>
    private bool WriteKept()
    {
        var kept = new List<PendingReport>(_pending.Count);
        for (var i = 0; i < _pending.Count; i++)
        {
            kept.Add(_pending[i]);
        }
        try
        {
            _db!.Write(_playerId, kept, _catalog);
        }
        catch (SqliteException ex)
        {
            Unavailable(ex, $"{kept.Count} kept reports");
            return false;
        }
        _pending.Clear();
        _pending.Save();
        Trace("{Count} kept game-service reports written", kept.Count);
        return true;
    }

    private void LogAchievement(PendingReport report, AchievementDefinition definition, Progress next)
    {
        // First-start reveals come in a batch: they stay at debug level, the caller sums them up.
        var level = DebugLogEnabled && report.Kind != ReportKind.Reveal ? LogLevel.Information : LogLevel.Debug;
        _log.Log(level, "Achievement {Achievement}: {What} -> {State} {Steps}/{Total}", report.Id, report.What, next.State, next.Steps, definition.TotalSteps);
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
        if (Reconnect() && _mirror is { } mirror)
        {
            return mirror.Achievements();
        }
        // Until the store can be read the view shows the catalogue as it starts; the stored progress once it is free.
        var list = new List<AchievementProgress>(_catalog.Achievements.Count);
        foreach (var definition in _catalog.Achievements)
        {
            var progress = SqliteGameServiceStore.Initial(definition);
            list.Add(new AchievementProgress(definition.Id, definition.Title, definition.Description,
                progress.State, progress.Steps, definition.TotalSteps, null));
        }
        return list;
    }

    public IReadOnlyList<LeaderboardScore> LoadScores(string leaderboardId, int limit = 10)
    {
        if (limit <= 0)
        {
            return [];
        }
        Reconnect();
        if (_mirror is { } mirror && _writer is { } writer)
        {
            if (mirror.TryScores(leaderboardId, limit, out var kept))
            {
                return kept;
            }
            return Deeper(mirror, writer, leaderboardId, limit);
        }
        if (_db is null)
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

    /// <summary>
    /// More of a board than memory keeps (no view of the game asks for that many): read from the store once the
    /// writer has stored what it was given, which may wait on the disk; memory keeps that many from then on.
    /// </summary>
    private List<LeaderboardScore> Deeper(GameServiceMirror mirror, GameServiceWriter writer, string leaderboardId, int limit)
    {
        if (!writer.Flush(StopTimeout) || writer.Kept > 0)
        {
            mirror.TryScores(leaderboardId, GameServiceMirror.InitialDepth, out var kept);
            return kept;
        }
        try
        {
            var scores = writer.Read(store => store.LoadScores(leaderboardId, limit));
            mirror.SetBoard(leaderboardId, scores, limit);
            return scores.GetRange(0, scores.Count);
        }
        catch (SqliteException ex)
        {
            Unavailable(ex, "leaderboard view");
            mirror.TryScores(leaderboardId, GameServiceMirror.InitialDepth, out var kept);
            return kept;
        }
    }

    public void Dispose()
    {
        // A last chance for reports kept while the store was busy.
        _retryAt = 0;
        Reconnect();
        if (_writer is { } writer)
        {
            if (!writer.Stop(StopTimeout))
            {
                _log.LogWarning("The game-service writer had not finished within {Seconds} s at the end of the run; {Count} reports may be lost",
                    StopTimeout.TotalSeconds, writer.Unsettled);
            }
            else if (writer.Kept > 0)
            {
                _log.LogWarning("{Count} game-service reports could not be written to the store before the end of the run", writer.Kept);
                _pending.KeepForNextRun();
            }
            _writer = null;
            _mirror = null;
        }
        else if (_pending.Count > 0)
        {
            _log.LogWarning("{Count} game-service reports could not be written to the store before the end of the run", _pending.Count);
            _pending.KeepForNextRun();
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

}
