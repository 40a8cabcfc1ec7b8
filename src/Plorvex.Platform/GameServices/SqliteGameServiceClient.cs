/*
 * Stores one local player's achievement progress and scores, checked against the game's catalogue.
 * Authenticate runs Initialize, which opens the database, prepares its tables and copies the
 * catalogue in, and then finds or creates the player's row. Two shared fields decide what works
 * afterwards: an open connection and a non-zero player id. Without both, reports are logged and
 * refused. Achievement changes pass through ChangeAchievement as one read, decide and write
 * transaction, while each accepted score is a plain insert. The load methods read the rows back
 * and still return a result when no store is open.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.GameServices;

/// <summary>
/// The desktop game service: the local player's achievements and leaderboard scores in a SQLite database in the
/// data folder. Identifiers come from the catalogue and reach SQL only as parameters. Main thread only; callbacks
/// run synchronously, before the call returns.
/// </summary>
public sealed class SqliteGameServiceClient : IGameServiceClient, IDisposable
{
    public const string FileName = "gameservice.db";
    private const int SchemaVersion = 1;
    /// <summary>
    /// Fixed width with the largest unit first, so sorting this text in SQL sorts by time, which
    /// LoadScores relies on. Seven fraction digits keep a DateTime's full tick precision. No offset
    /// is stored, so times read back have an unspecified kind.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff";

    private readonly GameServiceCatalog _catalog;
    private readonly ILogger _log;
    private readonly IWallClock _clock;
    private readonly string _path;
    private readonly string _playerName;
    /// <summary>
    /// Null before Initialize, after Dispose, and for the whole run when the store could not be
    /// opened.
    /// </summary>
    private SqliteConnection? _db;
    /// <summary>
    /// Zero means signed out. SQLite numbers the rows of a new players table from 1, so a real
    /// player does not get 0.
    /// </summary>
    private long _playerId;
    private bool _initialized;

    public SqliteGameServiceClient(DataFolder data, ILogger log, IWallClock clock, GameServiceCatalog catalog, string localPlayerName = "Player")
    {
        ArgumentException.ThrowIfNullOrEmpty(localPlayerName);
        _catalog = catalog;
        _log = log;
        _clock = clock;
        _path = data.File(FileName);
        _playerName = localPlayerName;
    }

    public event Action? AchievementsViewRequested;
    public event Action? LeaderboardsViewRequested;

    /// <summary>
    /// Signing in is purely local: it means that the player's row id is known.
    /// </summary>
    public bool IsAuthenticated => _playerId != 0;
    public string? LocalPlayerName => IsAuthenticated ? _playerName : null;
    public bool DebugLogEnabled { get; set; }
    public IReadOnlyList<LeaderboardDefinition> Leaderboards => _catalog.Leaderboards;

    public void Initialize()
    {
        if (_initialized)
        {
            return;
        }
        // Set before the attempt, so a failed open is not retried on later calls. Dispose leaves
        // it set too, so a disposed client stays closed and Authenticate then reports false.
        _initialized = true;
        _db = OpenStore();
    }

    public void Authenticate(Action<bool>? callback)
    {
        // Callers may skip Initialize; a second call returns at once.
        Initialize();
        if (_db is null)
        {
            _log.LogWarning("Sign-in failed: the game-service store is unavailable");
            callback?.Invoke(false);
            return;
        }
        // A repeated sign-in skips the SQL but still logs and reports success.
        if (!IsAuthenticated)
        {
            // The insert does nothing when the name is already there, so the select finds the id
            // for new and returning players alike. The insert yields no rows, so ExecuteScalar
            // returns the select's value, which SQLite delivers as a long.
            using var insert = Command(
                "INSERT INTO players(name, created_at) VALUES ($name, $now) ON CONFLICT(name) DO NOTHING;" +
                "SELECT id FROM players WHERE name = $name;");
            insert.Parameters.AddWithValue("$name", _playerName);
            insert.Parameters.AddWithValue("$now", Now());
            _playerId = (long)insert.ExecuteScalar()!;
        }
        Trace("Signed in as {Player}", _playerName);
        callback?.Invoke(true);
    }

    /// <summary>
    /// Only a hidden achievement changes. For a revealed or unlocked one the same progress comes
    /// back, so nothing is written, yet the callback still gets true.
    /// </summary>
    public void RevealAchievement(string achievementId, Action<bool>? callback = null) =>
        Report(callback, ChangeAchievement(achievementId, "reveal", (definition, current) =>
            current with { State = current.State == AchievementState.Hidden ? AchievementState.Revealed : current.State }));

    /// <summary>
    /// Steps jump to the target as well, so an unlocked achievement reads as complete, for example
    /// 10 of 10 after 3 of 10.
    /// </summary>
    public void UnlockAchievement(string achievementId, Action<bool>? callback = null) =>
        Report(callback, ChangeAchievement(achievementId, "unlock", (definition, current) =>
            current with { State = AchievementState.Unlocked, Steps = definition.TotalSteps }));

    public void IncrementAchievement(string achievementId, int steps, Action<bool>? callback = null)
    {
        // Refused before the store is touched. Zero is allowed and goes through the normal path.
        if (steps < 0)
        {
            _log.LogWarning("Increment of {Achievement} by {Steps} refused: steps cannot be negative", achievementId, steps);
            callback?.Invoke(false);
            return;
        }
        Report(callback, ChangeAchievement(achievementId, "increment", (definition, current) =>
        {
            if (!definition.IsIncremental)
            {
                // Null tells ChangeAchievement to refuse the change.
                return null;
            }
            // The sum is made as a long because two ints could overflow and turn negative; the
            // minimum then fits an int again. With a target of 10, 3 + 4 gives 7 and keeps the
            // state, so a hidden achievement gathers steps while hidden. 8 + 5 is capped at 10 and
            // unlocks.
            var total = (int)Math.Min(definition.TotalSteps, (long)current.Steps + steps);
            return total >= definition.TotalSteps
                ? new Progress(AchievementState.Unlocked, total)
                : current with { Steps = total };
        }));
    }

    /// <summary>
    /// Each accepted report adds a row, even when the score is lower than or equal to an earlier
    /// one; ranking happens only in LoadScores.
    /// </summary>
    public void ReportScore(string leaderboardId, long score, Action<bool>? callback = null)
    {
        if (!Ready("score report"))
        {
            callback?.Invoke(false);
            return;
        }
        // Checked before the insert because the table's foreign key would otherwise make an
        // unknown board throw. Boards in the catalogue pass, since SyncCatalog stored them when
        // the database was opened.
        if (_catalog.FindLeaderboard(leaderboardId) is null)
        {
            _log.LogWarning("Score for unknown leaderboard {Leaderboard} ignored", leaderboardId);
            callback?.Invoke(false);
            return;
        }
        using var insert = Command(
            "INSERT INTO scores(leaderboard_id, player_id, score, submitted_at) VALUES ($board, $player, $score, $now)");
        insert.Parameters.AddWithValue("$board", leaderboardId);
        insert.Parameters.AddWithValue("$player", _playerId);
        insert.Parameters.AddWithValue("$score", score);
        insert.Parameters.AddWithValue("$now", Now());
        insert.ExecuteNonQuery();
        Trace("Score {Score} reported to {Leaderboard}", score, leaderboardId);
        callback?.Invoke(true);
    }

    public void ShowAchievementsUI() => AchievementsViewRequested?.Invoke();

    public void ShowLeaderboardUI() => LeaderboardsViewRequested?.Invoke();

    /// <summary>
    /// The catalogue decides which entries appear and in what order; stored rows only fill in
    /// progress. Signed out, or without a store, every entry shows its starting state. Rows for
    /// achievements no longer in the catalogue are read but not returned.
    /// </summary>
    public IReadOnlyList<AchievementProgress> LoadAchievements()
    {
        var stored = new Dictionary<string, (Progress Progress, DateTime? UnlockedAt)>(StringComparer.Ordinal);
        if (_db is not null && IsAuthenticated)
        {
            using var select = Command(
                "SELECT achievement_id, state, current_steps, unlocked_at FROM player_achievements WHERE player_id = $player");
            select.Parameters.AddWithValue("$player", _playerId);
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                var unlockedAt = reader.IsDBNull(3) ? (DateTime?)null : ParseTime(reader.GetString(3));
                stored[reader.GetString(0)] = (new Progress((AchievementState)reader.GetInt32(1), reader.GetInt32(2)), unlockedAt);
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

    /// <summary>
    /// Needs an open store but no sign-in, and covers the scores of all players in it. A board
    /// without scores gives an empty list.
    /// </summary>
    public IReadOnlyList<LeaderboardScore> LoadScores(string leaderboardId, int limit = 10)
    {
        var list = new List<LeaderboardScore>();
        // SQLite treats a negative LIMIT as no limit, so such values must not reach the query.
        if (_db is null || limit <= 0)
        {
            return list;
        }
        // Equal scores rank the earlier one first, and the row id settles equal times. With 500 at
        // 10:00, 500 at 10:05 and 700 later, a limit of 2 returns 700 and the 10:00 entry.
        using var select = Command(
            "SELECT p.name, s.score, s.submitted_at FROM scores s JOIN players p ON p.id = s.player_id " +
            "WHERE s.leaderboard_id = $board ORDER BY s.score DESC, s.submitted_at ASC, s.id ASC LIMIT $limit");
        select.Parameters.AddWithValue("$board", leaderboardId);
        select.Parameters.AddWithValue("$limit", limit);
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            list.Add(new LeaderboardScore(leaderboardId, reader.GetString(0), reader.GetInt64(1), ParseTime(reader.GetString(2))));
        }
        return list;
    }

    /// <summary>
    /// Clearing both fields makes later reports fail in Ready instead of using a closed connection,
    /// and makes a second Dispose harmless.
    /// </summary>
    public void Dispose()
    {
        _db?.Dispose();
        _db = null;
        _playerId = 0;
    }

    /// <summary>
    /// The change is an argument, so it has been committed or rolled back before the callback runs;
    /// a callback may therefore start another report.
    /// </summary>
    private static void Report(Action<bool>? callback, bool recorded) => callback?.Invoke(recorded);

    /// <summary>
    /// The delegate receives the current progress and returns the next, or null to refuse. True
    /// means the request was accepted, even if nothing had to change.
    /// </summary>
    private bool ChangeAchievement(string achievementId, string what, Func<AchievementDefinition, Progress, Progress?> change)
    {
        if (!Ready(what))
        {
            return false;
        }
        if (_catalog.FindAchievement(achievementId) is not { } definition)
        {
            _log.LogWarning("The {What} of unknown achievement {Achievement} ignored", what, achievementId);
            return false;
        }
        // Read and write share this transaction, so the decision rests on the values being
        // replaced. Commands on this connection must carry it while it is open, or they throw.
        // Returning before Commit rolls it back.
        using var transaction = _db!.BeginTransaction();
        var current = Read(definition, transaction);
        if (change(definition, current) is not { } next)
        {
            _log.LogWarning("The {What} of achievement {Achievement} refused: it is not incremental", what, achievementId);
            return false;
        }
        // An achievement never goes back: a reveal after an unlock keeps it unlocked.
        if (next.State < current.State)
        {
            // Steps are taken back along with the state, so the comparison below sees no change
            // and skips the write.
            next = current;
        }
        // Compares state and steps by value. A repeated report writes nothing and leaves
        // updated_at alone.
        if (next != current)
        {
            // The first unlock time is kept: COALESCE prefers the stored value and takes the
            // current time only when that is null and the new state is 2. The SQL and the table's
            // check both depend on the numbers of AchievementState, so renumbering it would
            // misread existing stores.
            using var upsert = Command(
                "INSERT INTO player_achievements(player_id, achievement_id, state, current_steps, updated_at, unlocked_at) " +
                "VALUES ($player, $id, $state, $steps, $now, CASE WHEN $state = 2 THEN $now END) " +
                "ON CONFLICT(player_id, achievement_id) DO UPDATE SET state = $state, current_steps = $steps, updated_at = $now, " +
                "unlocked_at = COALESCE(unlocked_at, CASE WHEN $state = 2 THEN $now END)");
            upsert.Transaction = transaction;
            upsert.Parameters.AddWithValue("$player", _playerId);
            upsert.Parameters.AddWithValue("$id", achievementId);
            upsert.Parameters.AddWithValue("$state", (int)next.State);
            upsert.Parameters.AddWithValue("$steps", next.Steps);
            upsert.Parameters.AddWithValue("$now", Now());
            upsert.ExecuteNonQuery();
        }
        transaction.Commit();
        Trace("Achievement {Achievement}: {What} -> {State} {Steps}/{Total}", achievementId, what, next.State, next.Steps, definition.TotalSteps);
        return true;
    }

    /// <summary>
    /// A row exists only after a first real change; until then the catalogue supplies the starting
    /// progress.
    /// </summary>
    private Progress Read(AchievementDefinition definition, SqliteTransaction transaction)
    {
        using var select = Command(
            "SELECT state, current_steps FROM player_achievements WHERE player_id = $player AND achievement_id = $id");
        select.Transaction = transaction;
        select.Parameters.AddWithValue("$player", _playerId);
        select.Parameters.AddWithValue("$id", definition.Id);
        using var reader = select.ExecuteReader();
        return reader.Read() ? new Progress((AchievementState)reader.GetInt32(0), reader.GetInt32(1)) : Initial(definition);
    }

    private static Progress Initial(AchievementDefinition definition) =>
        new(definition.InitiallyHidden ? AchievementState.Hidden : AchievementState.Revealed, 0);

    private bool Ready(string what)
    {
        if (_db is not null && IsAuthenticated)
        {
            return true;
        }
        _log.LogWarning("The {What} was not recorded: no player is signed in to the game service", what);
        return false;
    }

    /// <summary>
    /// Tries at most twice. If the first try fails and the file exists, the file is set aside and
    /// the second try starts an empty one. A newer format, a second failure, or a failure with no
    /// file present gives null.
    /// </summary>
    private SqliteConnection? OpenStore()
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            // Without pooling, Dispose really closes the file, which has to be released before
            // KeepAside deals with it.
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = _path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            try
            {
                // SQLite reads the file lazily, so damage may surface only in the schema or
                // catalogue step; all three therefore share one try.
                connection.Open();
                var version = PrepareSchema(connection);
                if (version > SchemaVersion)
                {
                    // Written by a newer game: leave it untouched rather than guess at its layout.
                    _log.LogError("Game-service store {Path} has format {Version}, newer than {Known}; reports are off this run",
                        _path, version, SchemaVersion);
                    connection.Dispose();
                    return null;
                }
                SyncCatalog(connection);
                return connection;
            }
            catch (SqliteException ex) when (attempt == 0 && File.Exists(_path))
            {
                connection.Dispose();
                var aside = AtomicFile.KeepAside(_path, _clock.Now);
                _log.LogError(ex, "Game-service store {Path} could not be opened; kept aside as {Aside}, starting a new one", _path, aside);
            }
            catch (SqliteException ex)
            {
                connection.Dispose();
                _log.LogError(ex, "Game-service store {Path} could not be created; reports are off this run", _path);
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Returns the file's version when it is newer than this code knows, before creating anything;
    /// otherwise brings the tables into being and returns SchemaVersion.
    /// </summary>
    private static long PrepareSchema(SqliteConnection connection)
    {
        using (var pragmas = connection.CreateCommand())
        {
            // The first two settings belong to the connection, not the file, so each open must
            // repeat them. They return no row, which leaves user_version as the scalar result; a
            // new file gives 0.
            pragmas.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = FULL; PRAGMA user_version;";
            var version = (long)pragmas.ExecuteScalar()!;
            if (version > SchemaVersion)
            {
                return version;
            }
        }
        using var create = connection.CreateCommand();
        // Runs at each start, and IF NOT EXISTS skips existing tables, so editing a column here
        // does not alter stores already made. The version number at the end must match
        // SchemaVersion. The index serves LoadScores, which filters by board and sorts by falling
        // score.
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
        // Applies the whole catalogue or none of it. It must finish before any report, because
        // progress and score rows refer to these entries by foreign key.
        using var transaction = connection.BeginTransaction();
        using (var achievement = connection.CreateCommand())
        {
            achievement.Transaction = transaction;
            achievement.CommandText =
                "INSERT INTO achievements(id, title, description, total_steps, initially_hidden) VALUES ($id, $title, $description, $steps, $hidden) " +
                "ON CONFLICT(id) DO UPDATE SET title = $title, description = $description, total_steps = $steps, initially_hidden = $hidden";
            // The parameters are created once and only their values change per entry, so one
            // command serves the whole loop.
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
                // A new target does not rewrite stored progress. At 8 of 10 with the target
                // lowered to 5, the state stays as it was until the next increment caps the steps
                // at 5 and unlocks.
                steps.Value = definition.TotalSteps;
                hidden.Value = definition.InitiallyHidden ? 1 : 0;
                achievement.ExecuteNonQuery();
            }
        }
        using (var leaderboard = connection.CreateCommand())
        {
            leaderboard.Transaction = transaction;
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
        transaction.Commit();
    }

    /// <summary>
    /// Needs an open store, so callers check that first. The caller disposes the command and must
    /// set its transaction when one is open.
    /// </summary>
    private SqliteCommand Command(string sql)
    {
        var command = _db!.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// The invariant culture matters: other cultures can bring their own calendar year or time
    /// separator, which would break both sorting and ParseTime.
    /// </summary>
    private string Now() => _clock.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts exactly what Now writes and throws a FormatException on other text.
    /// </summary>
    private static DateTime ParseTime(string text) =>
        DateTime.ParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None);

    /// <summary>
    /// DebugLogEnabled raises these messages from Debug to Information, so they show without
    /// changing the logger's own level.
    /// </summary>
    private void Trace(string message, params object?[] args)
    {
#pragma warning disable CA2254 // The template is one of this class's own constants.
        _log.Log(DebugLogEnabled ? LogLevel.Information : LogLevel.Debug, message, args);
#pragma warning restore CA2254
    }

    /// <summary>
    /// A record struct for its value equality, which ChangeAchievement uses to detect that nothing
    /// changed.
    /// </summary>
    private readonly record struct Progress(AchievementState State, int Steps);
}
