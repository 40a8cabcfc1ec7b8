using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;
using SQLitePCL;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// The SQLite database behind the desktop game service: opening it (a damaged one is kept aside and started anew),
/// its schema, the catalogue's rows, and each read or write in a transaction of its own (a batch of reports in one).
/// Identifiers reach SQL only as parameters. A busy or failing store throws <see cref="SqliteException"/> with
/// nothing half written; the client decides what that means for its reports. One thread at a time.
/// </summary>
internal sealed class SqliteGameServiceStore : IDisposable
{
    private const int SchemaVersion = 1;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection _db;
    private readonly IWallClock _clock;
    private readonly ILogger _log;

    private SqliteGameServiceStore(SqliteConnection db, IWallClock clock, ILogger log)
    {
        _db = db;
        _clock = clock;
        _log = log;
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, or null with <paramref name="refused"/> set when it can never be
    /// used this run (a newer format, or nothing that can be a database). Throws <see cref="SqliteException"/> when it
    /// is only unavailable now (busy, locked, a passing failure).
    /// </summary>
    public static SqliteGameServiceStore? Open(string path, GameServiceCatalog catalog, ILogger log, IWallClock clock, out bool refused)
    {
        refused = false;
        var kind = FileEntry.Kind(path);
        if (kind is not (FileEntryKind.Missing or FileEntryKind.RegularFile))
        {
            refused = true;
            log.LogError("Game-service store {Path} is {Kind}, not a database; it is left as it is and reports are off this run",
                path, FileEntry.Describe(kind));
            return null;
        }
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                // Whole seconds are the finest this takes; the store's own busy wait below is what applies.
                DefaultTimeout = 1,
            }.ToString());
            try
            {
                connection.Open();
                raw.sqlite3_busy_timeout(connection.Handle, SqliteGameServiceClient.BusyMilliseconds);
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
                        refused = true;
                        log.LogError("Game-service store {Path} has format {Version}, newer than {Known}; reports are off this run",
                            path, version, SchemaVersion);
                        connection.Dispose();
                        return null;
                    }
                    CheckIntegrity(connection);
                    CheckLayout(connection);
                    SyncCatalog(connection, catalog);
                    Commit(connection);
                }
                catch
                {
                    Rollback(connection);
                    throw;
                }
                // A commit then syncs the log alone, and a kill mid-write leaves the last commit readable. Where the
                // folder cannot hold a write-ahead log the store stays as it was: slower, no less safe.
                raw.sqlite3_exec(connection.Handle, "PRAGMA journal_mode = WAL;");
                return new SqliteGameServiceStore(connection, clock, log);
            }
            catch (SqliteException ex) when (IsDamaged(ex) && attempt == 0 && File.Exists(path))
            {
                connection.Dispose();
                var aside = AtomicFile.KeepAside(path, clock.Now,
                    where => log.LogError("Game-service store {Path} is damaged ({Reason}); kept aside as {Aside}, starting a new one",
                        path, LogText.Quote(ex.Message), where),
                    keep => log.LogError("Game-service store {Path} is damaged and could not be kept aside ({Reason}); reports are off this run",
                        path, LogText.Quote(keep.Message)));
                if (aside is null)
                {
                    refused = true;
                    return null;
                }
            }
            catch (SqliteException)
            {
                // Busy, locked, or a passing failure: not damage; the caller tries again later.
                connection.Dispose();
                throw;
            }
        }
        return null;
    }

    public static bool IsBusy(SqliteException ex) => ex.SqliteErrorCode is SqliteBusy or SqliteLocked;

    /// <summary>Progress of an achievement the store has no row for.</summary>
    public static Progress Initial(AchievementDefinition definition) =>
        new(definition.InitiallyHidden ? AchievementState.Hidden : AchievementState.Revealed, 0);

    /// <summary>The player's row, made on first sign-in; its identifier.</summary>
    public long SignIn(string playerName)
    {
        using var insert = Command(
            "INSERT INTO players(name, created_at) VALUES ($name, $now) ON CONFLICT(name) DO NOTHING;" +
            "SELECT id FROM players WHERE name = $name;");
        insert.Parameters.AddWithValue("$name", playerName);
        insert.Parameters.AddWithValue("$now", Now());
        return InTransaction(() => (long)insert.ExecuteScalar()!);
    }

    /// <summary>
    /// The progress <paramref name="report"/> (a reveal, an unlock or an increment) makes of <paramref name="current"/>.
    /// An achievement never goes back: a change to an earlier state keeps the current one.
    /// </summary>
    public static Progress Apply(AchievementDefinition definition, Progress current, PendingReport report)
    {
        var next = report.Kind switch
        {
            ReportKind.Reveal => current with { State = current.State == AchievementState.Hidden ? AchievementState.Revealed : current.State },
            ReportKind.Unlock => current with { State = AchievementState.Unlocked, Steps = definition.TotalSteps },
            ReportKind.Increment => Increment(definition, current, report.Value),
            _ => current,
        };
        // A reveal after an unlock keeps it unlocked.
        return next.State < current.State ? current : next;
    }

    private static Progress Increment(AchievementDefinition definition, Progress current, long steps)
    {
        var total = (int)Math.Min(definition.TotalSteps, current.Steps + steps);
        return total >= definition.TotalSteps ? new Progress(AchievementState.Unlocked, total) : current with { Steps = total };
    }

    /// <summary>
    /// Writes <paramref name="reports"/> (achievement changes and scores, each with the time it was made) in order,
    /// in one transaction: all of them or, when this throws, none.
    /// </summary>
    public void Write(long player, IReadOnlyList<PendingReport> reports, GameServiceCatalog catalog)
    {
        InTransaction(() =>
        {
            foreach (var report in reports)
            {
                var at = StoredTime.Write(report.At ?? _clock.Now);
                if (report.Kind == ReportKind.Score)
                {
                    InsertScore(player, report.Id, report.Value, at);
                }
                else if (catalog.FindAchievement(report.Id) is { } definition)
                {
                    ChangeAchievement(player, definition, report, at);
                }
            }
            return reports.Count;
        });
    }

    /// <summary>Reads the player's progress on <paramref name="definition"/>, applies <paramref name="report"/> and stores the result.</summary>
    private void ChangeAchievement(long player, AchievementDefinition definition, PendingReport report, string at)
    {
        var current = Read(player, definition);
        var next = Apply(definition, current, report);
        if (next == current)
        {
            return;
        }
        using var upsert = Command(
            "INSERT INTO player_achievements(player_id, achievement_id, state, current_steps, updated_at, unlocked_at) " +
            "VALUES ($player, $id, $state, $steps, $now, CASE WHEN $state = 2 THEN $now END) " +
            "ON CONFLICT(player_id, achievement_id) DO UPDATE SET state = $state, current_steps = $steps, updated_at = $now, " +
            "unlocked_at = COALESCE(unlocked_at, CASE WHEN $state = 2 THEN $now END)");
        upsert.Parameters.AddWithValue("$player", player);
        upsert.Parameters.AddWithValue("$id", definition.Id);
        upsert.Parameters.AddWithValue("$state", (int)next.State);
        upsert.Parameters.AddWithValue("$steps", next.Steps);
        upsert.Parameters.AddWithValue("$now", at);
        upsert.ExecuteNonQuery();
    }

    private void InsertScore(long player, string leaderboardId, long score, string at)
    {
        using var insert = Command(
            "INSERT INTO scores(leaderboard_id, player_id, score, submitted_at) VALUES ($board, $player, $score, $now)");
        insert.Parameters.AddWithValue("$board", leaderboardId);
        insert.Parameters.AddWithValue("$player", player);
        insert.Parameters.AddWithValue("$score", score);
        insert.Parameters.AddWithValue("$now", at);
        insert.ExecuteNonQuery();
    }

    /// <summary>
    /// Every achievement the player has a row for, by identifier. A row another program wrote is read as far as it
    /// can be: a time in any ISO 8601 form, numbers held to their range; a value that is no time is none.
    /// </summary>
    public Dictionary<string, (Progress Progress, DateTime? UnlockedAt)> LoadAchievements(long player)
    {
        var stored = new Dictionary<string, (Progress Progress, DateTime? UnlockedAt)>(StringComparer.Ordinal);
        using var select = Command(
            "SELECT achievement_id, state, current_steps, unlocked_at FROM player_achievements WHERE player_id = $player");
        select.Parameters.AddWithValue("$player", player);
        return InTransaction(() =>
        {
            var unreadable = 0;
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                var unlockedAt = reader.IsDBNull(3) ? null : ReadTime(reader, 3, ref unreadable);
                stored[reader.GetString(0)] = (ReadProgress(reader, 1), unlockedAt);
            }
            WarnUnreadable(unreadable, "achievement unlock");
            return stored;
        });
    }

    /// <summary>The board's best <paramref name="limit"/> scores, highest first, earlier first among equals; read as <see cref="LoadAchievements"/> reads.</summary>
    public List<LeaderboardScore> LoadScores(string leaderboardId, int limit)
    {
        var list = new List<LeaderboardScore>();
        using var select = Command(
            "SELECT p.name, s.score, s.submitted_at FROM scores s JOIN players p ON p.id = s.player_id " +
            "WHERE s.leaderboard_id = $board ORDER BY s.score DESC, s.submitted_at ASC, s.id ASC LIMIT $limit");
        select.Parameters.AddWithValue("$board", leaderboardId);
        select.Parameters.AddWithValue("$limit", limit);
        return InTransaction(() =>
        {
            var unreadable = 0;
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                // A score whose time cannot be read still counts; it is shown with no time.
                list.Add(new LeaderboardScore(leaderboardId, reader.GetString(0), ReadWhole(reader, 1, long.MinValue, long.MaxValue),
                    ReadTime(reader, 2, ref unreadable) ?? default));
            }
            WarnUnreadable(unreadable, "score submission");
            return list;
        });
    }

    // Written by this game in StoredTime's form; by another program, perhaps without the fraction, with a space,
    // an offset, or as something that is no time at all (a number, a blob).
    private static DateTime? ReadTime(SqliteDataReader reader, int column, ref int unreadable)
    {
        if (!reader.IsDBNull(column) && reader.GetFieldType(column) == typeof(string) && StoredTime.TryParseIso(reader.GetString(column), out var time))
        {
            return time;
        }
        unreadable++;
        return null;
    }

    private static Progress ReadProgress(SqliteDataReader reader, int first) =>
        new((AchievementState)ReadWhole(reader, first, (long)AchievementState.Hidden, (long)AchievementState.Unlocked),
            (int)ReadWhole(reader, first + 1, 0, int.MaxValue));

    /// <summary>A whole number held to [<paramref name="min"/>, <paramref name="max"/>]; a value that is no number reads as <paramref name="min"/>.</summary>
    private static long ReadWhole(SqliteDataReader reader, int column, long min, long max)
    {
        if (reader.IsDBNull(column))
        {
            return min;
        }
        var type = reader.GetFieldType(column);
        if (type == typeof(long))
        {
            return Math.Clamp(reader.GetInt64(column), min, max);
        }
        if (type == typeof(double))
        {
            var real = reader.GetDouble(column);
            return double.IsNaN(real) ? min : real >= max ? max : real <= min ? min : (long)real;
        }
        return type == typeof(string) && long.TryParse(reader.GetString(column), System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out var parsed)
            ? Math.Clamp(parsed, min, max)
            : min;
    }

    private void WarnUnreadable(int count, string what)
    {
        if (count > 0)
        {
            _log.LogWarning("{Count} {What} times in the game-service store are not times (another program wrote them); they are read as unknown",
                count, what);
        }
    }

    public void Dispose() => _db.Dispose();

    private Progress Read(long player, AchievementDefinition definition)
    {
        using var select = Command(
            "SELECT state, current_steps FROM player_achievements WHERE player_id = $player AND achievement_id = $id");
        select.Parameters.AddWithValue("$player", player);
        select.Parameters.AddWithValue("$id", definition.Id);
        using var reader = select.ExecuteReader();
        return reader.Read() ? ReadProgress(reader, 0) : Initial(definition);
    }

    /// <summary>Runs <paramref name="work"/> holding the write lock; rolled back when anything in it throws.</summary>
    private T InTransaction<T>(Func<T> work)
    {
        try
        {
            Begin(_db);
            var result = work();
            Commit(_db);
            return result;
        }
        catch
        {
            Rollback(_db);
            throw;
        }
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

    /// <summary>
    /// The tables must have the columns the store reads and writes: tables of the same names laid out another way
    /// (another program's) could never be read, so such a store counts as damaged and is kept aside.
    /// </summary>
    private static void CheckLayout(SqliteConnection connection)
    {
        using var probe = connection.CreateCommand();
        probe.CommandText =
            "SELECT id, name, created_at FROM players LIMIT 0;" +
            "SELECT id, title, description, total_steps, initially_hidden FROM achievements LIMIT 0;" +
            "SELECT player_id, achievement_id, state, current_steps, updated_at, unlocked_at FROM player_achievements LIMIT 0;" +
            "SELECT id, title FROM leaderboards LIMIT 0;" +
            "SELECT id, leaderboard_id, player_id, score, submitted_at FROM scores LIMIT 0;";
        try
        {
            using var reader = probe.ExecuteReader();
            while (reader.NextResult())
            {
            }
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode == raw.SQLITE_ERROR)
        {
            throw new SqliteException($"the store's tables are not laid out as the game's ({ex.Message})", SqliteCorrupt);
        }
    }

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
    private static void SyncCatalog(SqliteConnection connection, GameServiceCatalog catalog)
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
            foreach (var definition in catalog.Achievements)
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
            foreach (var definition in catalog.Leaderboards)
            {
                id.Value = definition.Id;
                title.Value = definition.Title;
                leaderboard.ExecuteNonQuery();
            }
        }
    }

    private SqliteCommand Command(string sql)
    {
        var command = _db.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private string Now() => StoredTime.Write(_clock.Now);

    /// <summary>An achievement's state and steps as stored.</summary>
    public readonly record struct Progress(AchievementState State, int Steps);
}
