using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;
using SQLitePCL;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// The desktop game service: the local player's achievements and leaderboard scores in a SQLite database in the
/// data folder. Identifiers come from the catalogue and reach SQL only as parameters. Main thread only; callbacks
/// run synchronously, before the call returns.
/// <para>
/// Another process holding the store's lock makes it busy, not damaged: no call waits more than a moment for it,
/// reports that could not be written are kept in order and written at a later call once it is free, and only a
/// store that fails to open as a database or fails its integrity check is kept aside.
/// </para>
/// </summary>
public sealed class SqliteGameServiceClient : IGameServiceClient, IDisposable
{
    public const string FileName = "gameservice.db";
    /// <summary>Reports kept while the store was busy, so they outlive the run that made them.</summary>
    public const string PendingFileName = "gameservice-pending.json";
    private const int SchemaVersion = 1;
    /// <summary>How long one statement waits for another process's lock before the store counts as busy.</summary>
    public const int BusyMilliseconds = 100;
    /// <summary>How long a busy store is left alone before reports are tried again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(2);
    private const int MaxPending = 1000;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly GameServiceCatalog _catalog;
    private readonly ILogger _log;
    private readonly IWallClock _clock;
    private readonly string _path;
    private readonly string _pendingPath;
    private readonly string _playerName;
    private SqliteConnection? _db;
    private long _playerId;
    private bool _initialized;
    private bool _signInWanted;
    // Set when the store can never be used this run (a newer format, or nothing that can be a database).
    private bool _storeRefused;
    private long _retryAt;
    private readonly Queue<PendingReport> _pending = new();

    public SqliteGameServiceClient(DataFolder data, ILogger log, IWallClock clock, GameServiceCatalog catalog, string localPlayerName = "Player")
    {
        ArgumentException.ThrowIfNullOrEmpty(localPlayerName);
        _catalog = catalog;
        _log = log;
        _clock = clock;
        _path = data.File(FileName);
        _pendingPath = data.File(PendingFileName);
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
        LoadPending();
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
            Keep(report);
            return false;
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
        if (_pending.Count >= MaxPending)
        {
            // A store busy for a whole session: the oldest waiting report gives way.
            _pending.Dequeue();
        }
        _pending.Enqueue(report);
        _log.LogDebug("The {What} of {Id} is kept until the store is free", report.What, report.Id);
        SavePending();
        return false;
    }

    private void SavePending()
    {
        if (_pending.Count == 0)
        {
            try
            {
                File.Delete(_pendingPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The reports in it are in the store now; left there, a score would be written a second time.
                _log.LogWarning("Kept game-service reports {Path} could not be removed ({Reason})", _pendingPath, LogText.Quote(ex.Message));
            }
            return;
        }
        AtomicFile.TryWriteJson(_pendingPath, json =>
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            json.WriteStartArray("reports");
            foreach (var report in _pending)
            {
                json.WriteStartObject();
                json.WriteNumber("kind", (int)report.Kind);
                json.WriteString("id", report.Id);
                json.WriteNumber("value", report.Value);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }, _log, "the kept game-service reports");
    }

    private void LoadPending()
    {
        if (!FileEntry.Exists(_pendingPath))
        {
            return;
        }
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(FileEntry.ReadSmall(_pendingPath, 4 * 1024 * 1024));
            foreach (var item in document.RootElement.GetProperty("reports").EnumerateArray())
            {
                var report = new PendingReport((ReportKind)item.GetProperty("kind").GetInt32(),
                    item.GetProperty("id").GetString() ?? string.Empty, item.GetProperty("value").GetInt64());
                // The catalogue may have changed since: what it no longer knows is dropped.
                if (Enum.IsDefined(report.Kind) && Known(report) && _pending.Count < MaxPending)
                {
                    _pending.Enqueue(report);
                }
            }
            _log.LogInformation("{Count} game-service reports kept from an earlier run wait for the store", _pending.Count);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException
            or FormatException or IOException or UnauthorizedAccessException)
        {
            _pending.Clear();
            try
            {
                var aside = AtomicFile.KeepAside(_pendingPath, _clock.Now);
                _log.LogError("Kept game-service reports {Path} could not be read ({Reason}); kept aside as {Aside}",
                    _pendingPath, LogText.Quote(ex.Message), aside);
            }
            catch (Exception keep) when (keep is IOException or UnauthorizedAccessException)
            {
                _log.LogError("Kept game-service reports {Path} could not be read nor kept aside ({Reason})", _pendingPath, LogText.Quote(keep.Message));
            }
        }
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
                    SavePending();
                }
                return false;
            }
            _pending.Dequeue();
            written = true;
        }
        if (written)
        {
            SavePending();
        }
        return true;
    }

    private bool SignIn()
    {
        try
        {
            using var insert = Command(
                "INSERT INTO players(name, created_at) VALUES ($name, $now) ON CONFLICT(name) DO NOTHING;" +
                "SELECT id FROM players WHERE name = $name;");
            insert.Parameters.AddWithValue("$name", _playerName);
            insert.Parameters.AddWithValue("$now", Now());
            Begin(_db!);
            _playerId = (long)insert.ExecuteScalar()!;
            Commit(_db!);
            Trace("Signed in as {Player}", _playerName);
            return true;
        }
        catch (SqliteException ex)
        {
            Rollback(_db!);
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
            Rollback(_db!);
            Unavailable(ex, report.What);
            return WriteOutcome.Busy;
        }
    }

    private bool InsertScore(PendingReport report)
    {
        using var insert = Command(
            "INSERT INTO scores(leaderboard_id, player_id, score, submitted_at) VALUES ($board, $player, $score, $now)");
        insert.Parameters.AddWithValue("$board", report.Id);
        insert.Parameters.AddWithValue("$player", _playerId);
        insert.Parameters.AddWithValue("$score", report.Value);
        insert.Parameters.AddWithValue("$now", Now());
        Begin(_db!);
        insert.ExecuteNonQuery();
        Commit(_db!);
        Trace("Score {Score} reported to {Leaderboard}", report.Value, report.Id);
        return true;
    }

    /// <summary>The store could not be used just now: leave it alone for a while and keep the reports.</summary>
    private void Unavailable(SqliteException ex, string what)
    {
        _retryAt = Stopwatch.GetTimestamp() + (long)(RetryInterval.TotalSeconds * Stopwatch.Frequency);
        if (IsBusy(ex))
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
        var stored = new Dictionary<string, (Progress Progress, DateTime? UnlockedAt)>(StringComparer.Ordinal);
        if (Reconnect())
        {
            try
            {
                using var select = Command(
                    "SELECT achievement_id, state, current_steps, unlocked_at FROM player_achievements WHERE player_id = $player");
                select.Parameters.AddWithValue("$player", _playerId);
                Begin(_db!);
                using (var reader = select.ExecuteReader())
                {
                    while (reader.Read())
                    {
                        var unlockedAt = reader.IsDBNull(3) ? (DateTime?)null : StoredTime.Parse(reader.GetString(3));
                        stored[reader.GetString(0)] = (new Progress((AchievementState)reader.GetInt32(1), reader.GetInt32(2)), unlockedAt);
                    }
                }
                Commit(_db!);
            }
            catch (SqliteException ex)
            {
                // The view shows the catalogue as it starts; the stored progress is shown once the store is free.
                Rollback(_db!);
                Unavailable(ex, "achievements view");
                stored.Clear();
            }
        }
        var list = new List<AchievementProgress>(_catalog.Achievements.Count);
        foreach (var definition in _catalog.Achievements)
        {
            var (progress, unlockedAt) = stored.TryGetValue(definition.Id, out var row) ? row : (Initial(definition), null);
            list.Add(new AchievementProgress(definition.Id, definition.Title, definition.Description,
                progress.State, progress.Steps, definition.TotalSteps, unlockedAt));
        }
        return list;
    }

    public IReadOnlyList<LeaderboardScore> LoadScores(string leaderboardId, int limit = 10)
    {
        var list = new List<LeaderboardScore>();
        Reconnect();
        if (_db is null || limit <= 0)
        {
            return list;
        }
        try
        {
            using var select = Command(
                "SELECT p.name, s.score, s.submitted_at FROM scores s JOIN players p ON p.id = s.player_id " +
                "WHERE s.leaderboard_id = $board ORDER BY s.score DESC, s.submitted_at ASC, s.id ASC LIMIT $limit");
            select.Parameters.AddWithValue("$board", leaderboardId);
            select.Parameters.AddWithValue("$limit", limit);
            Begin(_db);
            using (var reader = select.ExecuteReader())
            {
                while (reader.Read())
                {
                    list.Add(new LeaderboardScore(leaderboardId, reader.GetString(0), reader.GetInt64(1), StoredTime.Parse(reader.GetString(2))));
                }
            }
            Commit(_db);
        }
        catch (SqliteException ex)
        {
            Rollback(_db);
            Unavailable(ex, "leaderboard view");
            list.Clear();
        }
        return list;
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

    private bool ChangeAchievement(PendingReport report, Func<AchievementDefinition, Progress, Progress> change)
    {
        var definition = _catalog.FindAchievement(report.Id)!;
        var achievementId = report.Id;
        var what = report.What;
        Begin(_db!);
        var current = Read(definition);
        var next = change(definition, current);
        // An achievement never goes back: a reveal after an unlock keeps it unlocked.
        if (next.State < current.State)
        {
            next = current;
        }
        if (next != current)
        {
            using var upsert = Command(
                "INSERT INTO player_achievements(player_id, achievement_id, state, current_steps, updated_at, unlocked_at) " +
                "VALUES ($player, $id, $state, $steps, $now, CASE WHEN $state = 2 THEN $now END) " +
                "ON CONFLICT(player_id, achievement_id) DO UPDATE SET state = $state, current_steps = $steps, updated_at = $now, " +
                "unlocked_at = COALESCE(unlocked_at, CASE WHEN $state = 2 THEN $now END)");
            upsert.Parameters.AddWithValue("$player", _playerId);
            upsert.Parameters.AddWithValue("$id", achievementId);
            upsert.Parameters.AddWithValue("$state", (int)next.State);
            upsert.Parameters.AddWithValue("$steps", next.Steps);
            upsert.Parameters.AddWithValue("$now", Now());
            upsert.ExecuteNonQuery();
        }
        Commit(_db!);
        // First-start reveals come in a batch: they stay at debug level, the caller sums them up.
        var level = DebugLogEnabled && report.Kind != ReportKind.Reveal ? LogLevel.Information : LogLevel.Debug;
        _log.Log(level, "Achievement {Achievement}: {What} -> {State} {Steps}/{Total}", achievementId, what, next.State, next.Steps, definition.TotalSteps);
        return true;
    }

    private Progress Read(AchievementDefinition definition)
    {
        using var select = Command(
            "SELECT state, current_steps FROM player_achievements WHERE player_id = $player AND achievement_id = $id");
        select.Parameters.AddWithValue("$player", _playerId);
        select.Parameters.AddWithValue("$id", definition.Id);
        using var reader = select.ExecuteReader();
        return reader.Read() ? new Progress((AchievementState)reader.GetInt32(0), reader.GetInt32(1)) : Initial(definition);
    }

    private static Progress Initial(AchievementDefinition definition) =>
        new(definition.InitiallyHidden ? AchievementState.Hidden : AchievementState.Revealed, 0);

    private SqliteConnection? OpenStore()
    {
        var kind = FileEntry.Kind(_path);
        if (kind is not (FileEntryKind.Missing or FileEntryKind.RegularFile))
        {
            _storeRefused = true;
            _log.LogError("Game-service store {Path} is {Kind}, not a database; it is left as it is and reports are off this run",
                _path, FileEntry.Describe(kind));
            return null;
        }
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = _path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                // Whole seconds are the finest this takes; the store's own busy wait below is what applies.
                DefaultTimeout = 1,
            }.ToString());
            try
            {
                connection.Open();
                raw.sqlite3_busy_timeout(connection.Handle, BusyMilliseconds);
                // Connection settings, taken outside any transaction; they need no lock.
                raw.sqlite3_exec(connection.Handle, "PRAGMA foreign_keys = ON; PRAGMA synchronous = FULL;");
                Begin(connection);
                try
                {
                    var version = PrepareSchema(connection);
                    if (version > SchemaVersion)
                    {
                        // Written by a newer game: leave it untouched rather than guess at its layout.
                        Rollback(connection);
                        _storeRefused = true;
                        _log.LogError("Game-service store {Path} has format {Version}, newer than {Known}; reports are off this run",
                            _path, version, SchemaVersion);
                        connection.Dispose();
                        return null;
                    }
                    CheckIntegrity(connection);
                    SyncCatalog(connection);
                    Commit(connection);
                }
                catch
                {
                    Rollback(connection);
                    throw;
                }
                return connection;
            }
            catch (SqliteException ex) when (IsDamaged(ex) && attempt == 0 && File.Exists(_path))
            {
                connection.Dispose();
                try
                {
                    var aside = AtomicFile.KeepAside(_path, _clock.Now);
                    _log.LogError("Game-service store {Path} is damaged ({Reason}); kept aside as {Aside}, starting a new one",
                        _path, LogText.Quote(ex.Message), aside);
                }
                catch (Exception keep) when (keep is IOException or UnauthorizedAccessException)
                {
                    _storeRefused = true;
                    _log.LogError("Game-service store {Path} is damaged and could not be kept aside ({Reason}); reports are off this run",
                        _path, LogText.Quote(keep.Message));
                    return null;
                }
            }
            catch (SqliteException ex)
            {
                // Busy, locked, or a passing failure: the store is not damage, so it is kept and tried again later.
                connection.Dispose();
                Unavailable(ex, "opening of the store");
                return null;
            }
        }
        return null;
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        if (check.ExecuteScalar() is not "ok")
        {
            throw new SqliteException("the store fails its integrity check", SqliteCorrupt);
        }
    }

    private static bool IsBusy(SqliteException ex) => ex.SqliteErrorCode is SqliteBusy or SqliteLocked;

    private static bool IsDamaged(SqliteException ex) => ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    // BEGIN IMMEDIATE takes the write lock up front through SQLite itself, so a busy store answers within
    // BusyMilliseconds instead of the client library's whole-second retry loop.
    private static void Begin(SqliteConnection connection)
    {
        var rc = raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE");
        if (rc != raw.SQLITE_OK)
        {
            throw new SqliteException($"the store could not be locked for writing ({raw.sqlite3_errstr(rc).utf8_to_string()})", rc);
        }
    }

    private static void Commit(SqliteConnection connection)
    {
        var rc = raw.sqlite3_exec(connection.Handle, "COMMIT");
        if (rc != raw.SQLITE_OK)
        {
            throw new SqliteException($"the store could not commit ({raw.sqlite3_errstr(rc).utf8_to_string()})", rc);
        }
    }

    private static void Rollback(SqliteConnection connection)
    {
        if (connection.Handle is { } handle && raw.sqlite3_get_autocommit(handle) == 0)
        {
            raw.sqlite3_exec(handle, "ROLLBACK");
        }
    }

    private static long PrepareSchema(SqliteConnection connection)
    {
        using (var pragmas = connection.CreateCommand())
        {
            pragmas.CommandText = "PRAGMA user_version;";
            var version = (long)pragmas.ExecuteScalar()!;
            if (version > SchemaVersion)
            {
                return version;
            }
        }
        using var create = connection.CreateCommand();
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS players(
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL UNIQUE,
                created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS achievements(
                id TEXT PRIMARY KEY,
                title TEXT NOT NULL,
                description TEXT NOT NULL,
                total_steps INTEGER NOT NULL,
                initially_hidden INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS player_achievements(
                player_id INTEGER NOT NULL REFERENCES players(id),
                achievement_id TEXT NOT NULL REFERENCES achievements(id),
                state INTEGER NOT NULL CHECK (state BETWEEN 0 AND 2),
                current_steps INTEGER NOT NULL CHECK (current_steps >= 0),
                updated_at TEXT NOT NULL,
                unlocked_at TEXT,
                PRIMARY KEY(player_id, achievement_id));
            CREATE TABLE IF NOT EXISTS leaderboards(
                id TEXT PRIMARY KEY,
                title TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS scores(
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                leaderboard_id TEXT NOT NULL REFERENCES leaderboards(id),
                player_id INTEGER NOT NULL REFERENCES players(id),
                score INTEGER NOT NULL,
                submitted_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS scores_by_board ON scores(leaderboard_id, score DESC);
            PRAGMA user_version = 1;
            """;
        create.ExecuteNonQuery();
        return SchemaVersion;
    }

    /// <summary>Titles and targets follow the game's catalogue; progress of entries it no longer lists is kept.</summary>
    private void SyncCatalog(SqliteConnection connection)
    {
        using (var achievement = connection.CreateCommand())
        {
            achievement.CommandText =
                "INSERT INTO achievements(id, title, description, total_steps, initially_hidden) VALUES ($id, $title, $description, $steps, $hidden) " +
                "ON CONFLICT(id) DO UPDATE SET title = $title, description = $description, total_steps = $steps, initially_hidden = $hidden";
            var id = achievement.Parameters.Add("$id", SqliteType.Text);
            var title = achievement.Parameters.Add("$title", SqliteType.Text);
            var description = achievement.Parameters.Add("$description", SqliteType.Text);
            var steps = achievement.Parameters.Add("$steps", SqliteType.Integer);
            var hidden = achievement.Parameters.Add("$hidden", SqliteType.Integer);
            foreach (var definition in _catalog.Achievements)
            {
                id.Value = definition.Id;
                title.Value = definition.Title;
                description.Value = definition.Description;
                steps.Value = definition.TotalSteps;
                hidden.Value = definition.InitiallyHidden ? 1 : 0;
                achievement.ExecuteNonQuery();
            }
        }
        using (var leaderboard = connection.CreateCommand())
        {
            leaderboard.CommandText = "INSERT INTO leaderboards(id, title) VALUES ($id, $title) ON CONFLICT(id) DO UPDATE SET title = $title";
            var id = leaderboard.Parameters.Add("$id", SqliteType.Text);
            var title = leaderboard.Parameters.Add("$title", SqliteType.Text);
            foreach (var definition in _catalog.Leaderboards)
            {
                id.Value = definition.Id;
                title.Value = definition.Title;
                leaderboard.ExecuteNonQuery();
            }
        }
    }

    private SqliteCommand Command(string sql)
    {
        var command = _db!.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private string Now() => StoredTime.Write(_clock.Now);

    private void Trace(string message, params object?[] args)
    {
#pragma warning disable CA2254 // The template is one of this class's own constants.
        _log.Log(DebugLogEnabled ? LogLevel.Information : LogLevel.Debug, message, args);
#pragma warning restore CA2254
    }

    private readonly record struct Progress(AchievementState State, int Steps);

    private enum ReportKind : byte { Reveal, Unlock, Increment, Score }

    private enum WriteOutcome : byte { Written, Refused, Busy }

    private readonly record struct PendingReport(ReportKind Kind, string Id, long Value)
    {
        public string What => Kind switch
        {
            ReportKind.Reveal => "reveal",
            ReportKind.Unlock => "unlock",
            ReportKind.Increment => "increment",
            _ => "score report",
        };
    }
}
