/*
 * Runs SqliteGameServiceClient against a real SQLite file in a temporary folder and checks what it
 * stores, refuses and recovers. A typical test opens a client, makes reports, disposes it and
 * opens another on the same folder, so that what the second one reads must have come from disk.
 * The folder, its settable clock and the recording logger are shared by all clients of a test.
 * Some tests go round the client with a connection of their own, to read the tables, alter rows or
 * hold a lock. Such a connection has pooling off, so that disposing it really closes the file.
 */
using Microsoft.Data.Sqlite;
using Plorvex.Platform.Desktop.GameServices;
using Plorvex.Platform.GameServices;

namespace Plorvex.Platform.Desktop.Tests.GameServices;

public sealed class SqliteGameServiceClientTests : IDisposable
{
    /// <summary>
    /// The SQL in ForeignRows spells this id and the next one out. If either changes here alone,
    /// those UPDATE statements match no row and the test's check for one changed row fails.
    /// </summary>
    private const string FirstKill = "ach_first_kill";
    private const string Kills10 = "ach_10_kills";
    private const string Kills50 = "ach_50_kills";
    /// <summary>
    /// Holds both kinds of quote and the LIKE wildcards % and _, so that SQL built by pasting the
    /// id in, or a match by pattern, would break or hit other rows.
    /// </summary>
    private const string Quoted = "ach_'quoted' \"double\" %_";
    private const string Injection = "x'); DROP TABLE players; --";
    private const string KillsBoard = "lb_kills";
    private const string TimeBoard = "lb_time'; DELETE FROM scores; --";

    /// <summary>
    /// Stored times are compared with exact values of this clock, which starts at 12:00. A test
    /// that needs time to pass has to move it by hand.
    /// </summary>
    private readonly TempFolder _dir = new(new DateTime(2026, 3, 14, 12, 0, 0));
    private readonly RecordingLogger _log = new();

    /// <summary>
    /// The two achievements without TotalSteps serve as the ones that cannot be incremented, and
    /// the order of the leaderboards is checked by the test of the views. Changing either here
    /// changes what those tests mean.
    /// </summary>
    private static GameServiceCatalog Catalog() => new(
        [
            new AchievementDefinition(FirstKill, "First blood", "Defeat an enemy"),
            new AchievementDefinition(Kills10, "Ten down", "Defeat 10 enemies", TotalSteps: 10),
            new AchievementDefinition(Kills50, "Fifty down", "Defeat 50 enemies", TotalSteps: 50),
            new AchievementDefinition(Quoted, "It's \"fine\"", "Quotes and wildcards"),
            new AchievementDefinition(Injection, "Bobby", "Tables", TotalSteps: 10),
        ],
        [new LeaderboardDefinition(KillsBoard, "Kills"), new LeaderboardDefinition(TimeBoard, "Time")]);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Initialize comes before Authenticate, and the callback must have run with true by the time
    /// Authenticate returns. A test whose store is locked at the start, or that reports before
    /// sign-in, has to build its client itself, because the assertion here would fail.
    /// </summary>
    private SqliteGameServiceClient Open()
    {
        var client = new SqliteGameServiceClient(_dir.Data, _log, _dir.Clock, Catalog());
        client.Initialize();
        var signedIn = false;
        client.Authenticate(ok => signedIn = ok);
        Assert.True(signedIn);
        return client;
    }

    /// <summary>
    /// Loads the list afresh at each call, so it shows the state after the latest report. Single
    /// throws if the id is missing or listed twice.
    /// </summary>
    private static AchievementProgress Get(IGameServiceClient client, string id) => client.LoadAchievements().Single(a => a.Id == id);

    /// <summary>
    /// The result starts as null rather than false, so a callback that was not called is told apart
    /// from a report that was refused.
    /// </summary>
    private static bool Call(Action<Action<bool>> operation)
    {
        bool? result = null;
        operation(ok => result = ok);
        Assert.NotNull(result); // callbacks run before the call returns
        return result.Value;
    }

    [Fact]
    public void Reveal_and_unlock_persist_across_reopening_and_never_go_back()
    {
        using (var client = Open())
        {
            Assert.All(client.LoadAchievements(), a => Assert.Equal(AchievementState.Hidden, a.State));
            Assert.True(Call(cb => client.RevealAchievement(Kills10, cb)));
            Assert.True(Call(cb => client.UnlockAchievement(FirstKill, cb)));
        }
        // With the clock now at 13:00, an unlock time written again on reopening or by the second
        // unlock would show, since 12:00 is expected.
        _dir.Clock.Advance(TimeSpan.FromHours(1));

        using (var client = Open())
        {
            Assert.Equal(AchievementState.Revealed, Get(client, Kills10).State);
            var kill = Get(client, FirstKill);
            Assert.Equal(AchievementState.Unlocked, kill.State);
            Assert.Equal(new DateTime(2026, 3, 14, 12, 0, 0), kill.UnlockedAt);
            Assert.Equal(AchievementState.Hidden, Get(client, Kills50).State);

            // Unlocking again (every kill does) and revealing after the unlock change nothing.
            Assert.True(Call(cb => client.UnlockAchievement(FirstKill, cb)));
            Assert.True(Call(cb => client.RevealAchievement(FirstKill, cb)));
            // Compares the entry as a whole, so the unlock time has to stay as it was along with
            // the state.
            Assert.Equal(kill, Get(client, FirstKill));
        }
    }

    [Fact]
    public void An_unlock_that_changes_nothing_as_every_kill_sends_one_logs_nothing_and_allocates_nothing()
    {
        using var client = Open();
        // As the game runs it: every report that changes something is logged where the player's log can show it.
        client.DebugLogEnabled = true;
        // The one unlock that does change something comes before the baseline is taken, so its log
        // entry and its allocations are not counted against the repeats.
        client.UnlockAchievement(FirstKill);
        var logged = _log.Entries.Count;

        var allocated = SteadyAllocation.Least(() =>
        {
            // A hundred repeats make even a small cost per call visible. No callback is passed,
            // since a lambda made for each call would itself allocate and spoil the zero.
            for (var kill = 0; kill < 100; kill++)
            {
                client.UnlockAchievement(FirstKill);
            }
        });

        Assert.Equal(logged, _log.Entries.Count);
        Assert.Equal(0, allocated);
        Assert.Equal(AchievementState.Unlocked, Get(client, FirstKill).State);
    }

    [Fact]
    public void Increments_accumulate_across_runs_and_unlock_at_their_target()
    {
        using (var client = Open())
        {
            // Every kill achievement receives the same steps, as each saved game does.
            client.IncrementAchievement(Kills10, 7);
            // Both achievements get the same 7 steps but have targets of 10 and 50, so one can
            // unlock while the other goes on counting.
            client.IncrementAchievement(Kills50, 7);
            Assert.Equal((AchievementState.Hidden, 7, 10), (Get(client, Kills10).State, Get(client, Kills10).CurrentSteps, Get(client, Kills10).TotalSteps));
        }
        using (var client = Open())
        {
            // The stored 7 plus 5 makes 12, which is past the target of 10 and short of 50. A
            // count that started again in each run would give 5 and unlock neither.
            client.IncrementAchievement(Kills10, 5);
            client.IncrementAchievement(Kills50, 5);
            // Zero steps on an achievement that is already unlocked still answers true. Negative
            // steps are refused, as the next test shows.
            Assert.True(Call(cb => client.IncrementAchievement(Kills10, 0, cb)));

            var ten = Get(client, Kills10);
            Assert.Equal(AchievementState.Unlocked, ten.State);
            Assert.Equal(10, ten.CurrentSteps); // held at the target
            Assert.NotNull(ten.UnlockedAt);
            Assert.Equal((AchievementState.Hidden, 12), (Get(client, Kills50).State, Get(client, Kills50).CurrentSteps));

            // Added to the stored 12, this would overflow an int and turn negative. The count has
            // to stop at 50 instead.
            client.IncrementAchievement(Kills50, int.MaxValue);
            Assert.Equal((AchievementState.Unlocked, 50), (Get(client, Kills50).State, Get(client, Kills50).CurrentSteps));
        }
    }

    [Theory]
    [InlineData("negative steps")]
    [InlineData("not incremental")]
    [InlineData("unknown achievement")]
    [InlineData("unknown leaderboard")]
    public void Refused_reports_say_so_and_store_nothing(string kind)
    {
        using var client = Open();
        // The last arm makes a report that is accepted, so a kind misspelt in the test data fails
        // at Assert.False instead of passing unnoticed.
        var recorded = kind switch
        {
            "negative steps" => Call(cb => client.IncrementAchievement(Kills10, -3, cb)),
            "not incremental" => Call(cb => client.IncrementAchievement(FirstKill, 1, cb)),
            "unknown achievement" => Call(cb => client.UnlockAchievement("ach_missing", cb)),
            "unknown leaderboard" => Call(cb => client.ReportScore("lb_missing", 5, cb)),
            _ => Call(cb => client.UnlockAchievement(FirstKill, cb)),
        };

        Assert.False(recorded);
        // Asking for the scores of an unknown leaderboard gives an empty list, not an exception.
        Assert.Empty(client.LoadScores("lb_missing"));
        // Opened while the first client is still in use, so two clients have the same store open.
        // The new one has no memory of the refused reports and can only show what was stored.
        using var reopened = Open();
        Assert.All(reopened.LoadAchievements(), a => Assert.Equal((AchievementState.Hidden, 0), (a.State, a.CurrentSteps)));
    }

    [Fact]
    public void A_report_before_sign_in_is_not_recorded_then_but_kept_and_written_once_signed_in()
    {
        // Neither Initialize nor Authenticate is called on this client, so it has no store to
        // write to when the report arrives.
        using (var client = new SqliteGameServiceClient(_dir.Data, _log, _dir.Clock, Catalog()))
        {
            Assert.False(Call(cb => client.UnlockAchievement(FirstKill, cb)));
            // False to the caller means not recorded yet, not thrown away. The report counts as
            // pending and has to outlast the disposal of this client.
            Assert.Equal(1, client.PendingReports);
        }

        using var reopened = Open();
        Assert.Equal(AchievementState.Unlocked, Get(reopened, FirstKill).State);
        // The kept report must touch its own achievement and leave the others hidden.
        Assert.All(reopened.LoadAchievements().Where(a => a.Id != FirstKill), a => Assert.Equal(AchievementState.Hidden, a.State));
    }

    [Fact]
    public void Scores_are_kept_with_their_time_best_first()
    {
        using (var client = Open())
        {
            // Four scores, with 12 made twice ten minutes apart, so that the order among equal
            // scores can be seen.
            foreach (var (score, minutes) in new[] { (12L, 0), (40L, 5), (12L, 10), (3L, 15) })
            {
                _dir.Clock.Now = new DateTime(2026, 3, 14, 12, minutes, 0);
                Assert.True(Call(cb => client.ReportScore(KillsBoard, score, cb)));
            }
        }
        using (var client = Open())
        {
            // The limit of 3 cuts the four scores after sorting, so the lowest, 3, is the one left
            // out: 40 comes first, then the 12 from 12:00, then the 12 from 12:10. Of two equal
            // scores the earlier one ranks higher.
            var scores = client.LoadScores(KillsBoard, limit: 3);
            Assert.Equal(
                [
                    new LeaderboardScore(KillsBoard, "Player", 40, new DateTime(2026, 3, 14, 12, 5, 0)),
                    new LeaderboardScore(KillsBoard, "Player", 12, new DateTime(2026, 3, 14, 12, 0, 0)),
                    new LeaderboardScore(KillsBoard, "Player", 12, new DateTime(2026, 3, 14, 12, 10, 0)),
                ],
                scores);
            // Nothing was reported to this board, so a score here would mean that the query does
            // not keep the boards apart.
            Assert.Empty(client.LoadScores(TimeBoard));
        }
    }

    [Fact]
    public void Identifiers_with_quotes_and_sql_are_only_data()
    {
        using (var client = Open())
        {
            Assert.True(Call(cb => client.UnlockAchievement(Quoted, cb)));
            Assert.True(Call(cb => client.IncrementAchievement(Injection, 4, cb)));
            Assert.True(Call(cb => client.ReportScore(TimeBoard, 99, cb)));
            // These two ids are not in the catalog, so they are refused like other unknown ids.
            // The three reports above use odd ids that the catalog does list, and those must be
            // stored.
            Assert.False(Call(cb => client.UnlockAchievement("'; DROP TABLE achievements; --", cb)));
            Assert.False(Call(cb => client.ReportScore("' OR 1=1; --", 1, cb)));
        }
        using (var client = Open())
        {
            Assert.Equal(AchievementState.Unlocked, Get(client, Quoted).State);
            Assert.Equal(AchievementState.Hidden, Get(client, FirstKill).State); // a LIKE or unquoted match would have hit others
            Assert.Equal(4, Get(client, Injection).CurrentSteps);
            // The board's own id contains a DELETE for the scores table. Finding the 99 shows that
            // it was stored as text and not run.
            Assert.Equal(99, Assert.Single(client.LoadScores(TimeBoard)).Score);
        }
        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir.Path, SqliteGameServiceClient.FileName)};Pooling=False");
        db.Open();
        using var tables = db.CreateCommand();
        // The inner query sorts the names so that group_concat joins them alphabetically, and it
        // leaves out SQLite's own tables. The list expected below is exact, so a table added to or
        // dropped from the store's layout has to be changed there too.
        tables.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name)";
        Assert.Equal("achievements,leaderboards,player_achievements,players,scores", tables.ExecuteScalar());
    }

    [Fact]
    public void A_damaged_store_is_kept_aside_and_a_new_one_works()
    {
        var path = Path.Combine(_dir.Path, SqliteGameServiceClient.FileName);
        // Written before any client exists, so the first Open meets a file that SQLite cannot read
        // as a database.
        File.WriteAllText(path, "this is not a database, but it was the player's file");

        using (var client = Open())
        {
            Assert.True(Call(cb => client.UnlockAchievement(FirstKill, cb)));
        }

        // Exactly one file set aside, with its text intact: the unreadable store is moved out of
        // the way, not deleted or overwritten.
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, SqliteGameServiceClient.FileName + ".damaged-*"));
        Assert.Equal("this is not a database, but it was the player's file", File.ReadAllText(aside));
        Assert.Contains(_log.Errors, e => e.Contains("kept aside", StringComparison.Ordinal));
        // Shows that the replacement store was really written to disk, and that opening it again
        // finds nothing wrong with it.
        using var reopened = Open();
        Assert.Equal(AchievementState.Unlocked, Get(reopened, FirstKill).State);
    }

    /// <summary>Another process's connection holding the store's write lock until disposed.</summary>
    private SqliteConnection HoldLock()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(_dir.Path, SqliteGameServiceClient.FileName),
            Pooling = false,
        }.ToString());
        connection.Open();
        using var begin = connection.CreateCommand();
        // EXCLUSIVE takes the lock at once, where a plain BEGIN would wait for the first statement
        // that needs it. The transaction is not committed; closing the connection ends it.
        begin.CommandText = "BEGIN EXCLUSIVE";
        begin.ExecuteNonQuery();
        return connection;
    }

    [Fact]
    public void A_store_locked_by_another_connection_is_busy_not_damaged_and_its_reports_are_written_once_it_is_free()
    {
        using (var first = Open())
        {
            first.UnlockAchievement(FirstKill);
        }
        // Not in a using, because the lock has to be released halfway through, just before
        // RetryPending.
        var holder = HoldLock();
        var watch = System.Diagnostics.Stopwatch.StartNew();

        using var client = new SqliteGameServiceClient(_dir.Data, _log, _dir.Clock, Catalog());
        client.Initialize();
        // Starts as true so that the callback has to run with false for the check below to pass.
        var signedIn = true;
        client.Authenticate(ok => signedIn = ok);
        // This reveal, the increment and the score are the three reports counted as pending below.
        // Sign-in failed, so the reveal answers false, yet it is kept.
        var recorded = Call(cb => client.RevealAchievement(Kills10, cb));
        client.IncrementAchievement(Kills10, 3);
        client.ReportScore(KillsBoard, 9);
        watch.Stop();

        // The old wait was 30 s per statement: the bound is just short of one such wait, far past what even a loaded
        // machine takes for these calls when nothing waits on the lock.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(25), $"took {watch.Elapsed}");
        Assert.False(signedIn);
        Assert.False(recorded);
        Assert.Equal(3, client.PendingReports);
        // A busy store must not be handled like a damaged one. Setting it aside would take away
        // the unlock that the first client stored.
        Assert.Empty(Directory.GetFiles(_dir.Path, SqliteGameServiceClient.FileName + ".damaged-*"));
        Assert.DoesNotContain(_log.Errors, e => e.Contains("kept aside", StringComparison.Ordinal));

        holder.Dispose();
        // Authenticate is not called again, so RetryPending alone has to get this client from a
        // refused sign-in to a working store with its reports written.
        Assert.True(client.RetryPending());

        Assert.Equal(0, client.PendingReports);
        // Both kept reports show here, the reveal in the state and the 3 steps in the count. Three
        // of 10 is short of the target, so the state stays at Revealed.
        Assert.Equal((AchievementState.Revealed, 3), (Get(client, Kills10).State, Get(client, Kills10).CurrentSteps));
        Assert.Equal(AchievementState.Unlocked, Get(client, FirstKill).State); // the store kept what it had
        Assert.Equal([9L], client.LoadScores(KillsBoard).Select(s => s.Score));
    }

    [Fact]
    public void Reports_kept_while_the_store_was_busy_outlive_the_run_and_are_written_by_the_next()
    {
        using (var first = Open())
        {
            first.UnlockAchievement(FirstKill);
        }
        using (HoldLock())
        {
            using var busy = new SqliteGameServiceClient(_dir.Data, _log, _dir.Clock, Catalog());
            busy.Initialize();
            // Sign-in may be asked for without a callback. It fails here because of the lock, and
            // the two reports that follow are kept.
            busy.Authenticate(null);
            busy.RevealAchievement(Kills50);
            busy.ReportScore(KillsBoard, 4);
            Assert.Equal(2, busy.PendingReports);
        } // the run ends while the lock is still held

        Assert.True(File.Exists(Path.Combine(_dir.Path, SqliteGameServiceClient.PendingFileName)));
        // Opening is enough to write the kept reports: RetryPending is not called, and the pending
        // count is already zero.
        using var next = Open();

        Assert.Equal(0, next.PendingReports);
        Assert.Equal(AchievementState.Revealed, Get(next, Kills50).State);
        Assert.Equal([4L], next.LoadScores(KillsBoard).Select(s => s.Score));
        Assert.False(File.Exists(Path.Combine(_dir.Path, SqliteGameServiceClient.PendingFileName)));
    }

    /// <summary>
    /// Reads the table through a connection of its own, so reports that are only in a client's
    /// memory or in the kept file do not appear. Ordering by id gives the order of insertion. There
    /// is no filter by leaderboard, which suits callers that report to one board, and the store
    /// must not be locked at the time.
    /// </summary>
    private List<long> StoredScores()
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir.Path, SqliteGameServiceClient.FileName)};Pooling=False");
        db.Open();
        using var select = db.CreateCommand();
        select.CommandText = "SELECT score FROM scores ORDER BY id";
        var scores = new List<long>();
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            scores.Add(reader.GetInt64(0));
        }
        return scores;
    }

    [Fact]
    public void Reports_are_seen_at_once_stored_in_the_order_made_and_all_stored_by_the_end_of_the_run()
    {
        var made = new List<long>();
        List<AchievementProgress> seen;
        List<LeaderboardScore> top, deep, deepAfter;
        using (var client = Open())
        {
            for (var i = 0; i < 240; i++)
            {
                // Ties in score and time too, so the store's order among equals (the order of writing) shows.
                if (i % 3 == 0)
                {
                    _dir.Clock.Advance(TimeSpan.FromMinutes(1));
                }
                // Gives 0, 4, 8, 1, 5, 9, 2, 6, 10, 3, 7 and then repeats, so each score comes
                // back eleven reports later with a later time. Three reports in a row share one
                // clock time.
                var score = (i * 37) % 11;
                made.Add(score);
                Assert.True(Call(cb => client.ReportScore(KillsBoard, score, cb)));
                // From i = 50 on the target has been reached already, and the increment still has
                // to answer true.
                Assert.True(Call(cb => client.IncrementAchievement(Kills50, 1, cb)));
                if (i == 30)
                {
                    // Puts another achievement's reports in the middle of the stream. The reveal
                    // comes after the unlock and must not undo it.
                    client.UnlockAchievement(FirstKill);
                    client.RevealAchievement(FirstKill);
                }
                // Each report is in what the views read, written or not.
                Assert.Equal(Math.Min(50, i + 1), Get(client, Kills50).CurrentSteps);
                Assert.Equal(Math.Min(100, i + 1), client.LoadScores(KillsBoard, 100).Count);
            }
            Assert.Equal((AchievementState.Unlocked, 50), (Get(client, Kills50).State, Get(client, Kills50).CurrentSteps));
            // More than memory keeps: read from the store once the writer has stored what it was given.
            deep = client.LoadScores(KillsBoard, 500).ToList();
            Assert.Equal(240, deep.Count);
            // The loop's last report was also 10 (239 * 37 % 11) and the clock has not moved
            // since, so the two agree in score and time. Both must be kept, which is why 241
            // entries are expected at the end.
            client.ReportScore(KillsBoard, 10);
            made.Add(10);
            deepAfter = client.LoadScores(KillsBoard, 500).ToList();
            seen = client.LoadAchievements().ToList();
            top = client.LoadScores(KillsBoard, 20).ToList();
        } // disposed at once: the end of the run waits for the writer

        // Compares the whole sequence, so a score that was lost, doubled or written out of turn
        // would fail here.
        Assert.Equal(made, StoredScores());
        Assert.False(File.Exists(Path.Combine(_dir.Path, SqliteGameServiceClient.PendingFileName)));
        using var reopened = Open();
        // What the running client showed must equal what a new client reads from disk, including
        // the order among equal scores. The lists were copied before the disposal for this
        // comparison.
        Assert.Equal(seen, reopened.LoadAchievements());
        Assert.Equal(top, reopened.LoadScores(KillsBoard, 20));
        Assert.Equal(deepAfter, reopened.LoadScores(KillsBoard, 500));
        Assert.Equal(241, deepAfter.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_store_locked_after_start_keeps_what_it_was_given_in_the_kept_file_and_stores_it_once_free(bool freedInTheRun)
    {
        using (var client = Open())
        {
            client.ReportScore(KillsBoard, 1);
            // Makes sure the score of 1 is in the store before the lock is taken. Otherwise it
            // could end up among the pending reports and upset the counts below.
            Assert.True(client.Flush(TimeSpan.FromSeconds(30)));
            var holder = HoldLock();
            // Taken and seen at once though the store cannot take it.
            Assert.True(Call(cb => client.ReportScore(KillsBoard, 5, cb)));
            Assert.True(Call(cb => client.UnlockAchievement(FirstKill, cb)));
            Assert.Equal(AchievementState.Unlocked, Get(client, FirstKill).State);
            Assert.Equal([5L, 1L], client.LoadScores(KillsBoard).Select(s => s.Score));
            // Flush answers true although the store refused the reports. They have been dealt with
            // by going into the kept file, where they count as pending.
            Assert.True(client.Flush(TimeSpan.FromSeconds(30)));
            Assert.Equal(2, client.PendingReports);
            Assert.True(File.Exists(Path.Combine(_dir.Path, SqliteGameServiceClient.PendingFileName)));
            // Made after the two pending ones, so the order 1, 5, 6 further on shows that a later
            // report does not overtake those already kept.
            client.ReportScore(KillsBoard, 6);
            if (freedInTheRun)
            {
                holder.Dispose();
                Assert.True(client.RetryPending());
                Assert.Equal(0, client.PendingReports);
                Assert.Equal([1L, 5L, 6L], StoredScores());
            }
            else
            {
                // Disposed by hand so that the run ends before the lock is released. The enclosing
                // using disposes the client a second time, which must do no harm.
                client.Dispose(); // the run ends while the store is still locked
                holder.Dispose();
                Assert.True(File.Exists(Path.Combine(_dir.Path, SqliteGameServiceClient.PendingFileName)));
                Assert.Equal([1L], StoredScores());
            }
        }

        using var next = Open();
        Assert.Equal(0, next.PendingReports);
        // Both cases have to end the same: each score once and in the order made, whether the
        // retry or the next start wrote it.
        Assert.Equal([1L, 5L, 6L], StoredScores());
        Assert.Equal(AchievementState.Unlocked, Get(next, FirstKill).State);
        Assert.False(File.Exists(Path.Combine(_dir.Path, SqliteGameServiceClient.PendingFileName)));
        Assert.Empty(Directory.GetFiles(_dir.Path, SqliteGameServiceClient.FileName + ".damaged-*"));
    }

    private static readonly DateTime Written = new(2026, 12, 22, 10, 0, 0);

    /// <summary>
    /// This and the next constant are markers in the test data, not times. Expected turns the first
    /// into the clock's time and the second into null.
    /// </summary>
    private const string Unchanged = "as the game wrote it";
    private const string None = "none";

    // A row as another program may write it, and the unlock time and score time read back: the store reads every
    // such row, and goes on recording.
    public static TheoryData<string, string, string, string> ForeignRows => new()
    {
        { "an unlock time without a fraction", "UPDATE player_achievements SET unlocked_at = '2026-12-22T10:00:00' WHERE achievement_id = 'ach_first_kill'", "2026-12-22 10:00", Unchanged },
        { "an unlock time that is no time", "UPDATE player_achievements SET unlocked_at = 'garbage' WHERE achievement_id = 'ach_first_kill'", None, Unchanged },
        { "an unlock time as a number", "UPDATE player_achievements SET unlocked_at = 12345 WHERE achievement_id = 'ach_first_kill'", None, Unchanged },
        { "an unlock time as a blob", "UPDATE player_achievements SET unlocked_at = X'00FF7A' WHERE achievement_id = 'ach_first_kill'", None, Unchanged },
        { "a score time with a space and minutes", "UPDATE scores SET submitted_at = '2026-12-22 10:00'", Unchanged, "2026-12-22 10:00" },
        { "steps past every whole number the game counts in", "UPDATE player_achievements SET current_steps = 99999999999 WHERE achievement_id = 'ach_10_kills'", Unchanged, Unchanged },
    };

    /// <summary>
    /// Unchanged can stand for the clock's present time only because the test using it does not
    /// move the clock between writing the rows and reading them. Other texts must match the exact
    /// format, or ParseExact throws.
    /// </summary>
    private DateTime? Expected(string time) => time switch
    {
        Unchanged => _dir.Clock.Now,
        None => null,
        _ => DateTime.ParseExact(time, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture),
    };

    [Theory]
    [MemberData(nameof(ForeignRows))]
    public void A_row_written_another_way_is_read_and_the_store_goes_on_recording(string why, string sql, string unlockedAt, string scoredAt)
    {
        using (var first = Open())
        {
            Assert.True(Call(cb => first.UnlockAchievement(FirstKill, cb)));
            Assert.True(Call(cb => first.IncrementAchievement(Kills10, 3, cb)));
            Assert.True(Call(cb => first.ReportScore(KillsBoard, 40, cb)));
        }
        // The row is altered between two runs, with the first client disposed, so the next one has
        // to read the altered value from disk.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(_dir.Path, SqliteGameServiceClient.FileName)};Pooling=False"))
        {
            db.Open();
            using var change = db.CreateCommand();
            change.CommandText = sql;
            // Guards the test data: a statement that matched no row would leave the store as the
            // client wrote it, and the test would prove nothing.
            Assert.Equal(1, change.ExecuteNonQuery());
        }

        using (var client = Open())
        {
            var firstKill = Get(client, FirstKill);
            // An unlock time that cannot be read costs only the time, which comes back as null.
            // The achievement itself stays unlocked.
            Assert.Equal(AchievementState.Unlocked, firstKill.State);
            Assert.True(firstKill.UnlockedAt == Expected(unlockedAt), $"{why}: unlocked at {firstKill.UnlockedAt}");
            var score = Assert.Single(client.LoadScores(KillsBoard));
            Assert.Equal(40, score.Score);
            Assert.Equal(Expected(scoredAt), score.SubmittedAt);
            // Still recording: an increment (past its target after the huge count) and a score.
            Assert.True(Call(cb => client.IncrementAchievement(Kills10, 7, cb)));
            Assert.True(Call(cb => client.ReportScore(KillsBoard, 7, cb)));
        }
        // Odd values in a row are not treated as damage: no error is logged and, as checked below,
        // no file is set aside.
        Assert.Empty(_log.Errors);
        using var reopened = Open();
        Assert.Equal(AchievementState.Unlocked, Get(reopened, Kills10).State);
        Assert.Equal([40L, 7L], reopened.LoadScores(KillsBoard).Select(s => s.Score));
        Assert.Empty(Directory.GetFiles(_dir.Path, SqliteGameServiceClient.FileName + ".damaged-*"));
    }

    [Fact]
    public void A_store_laid_out_another_way_is_kept_aside_and_a_new_one_records()
    {
        var path = Path.Combine(_dir.Path, SqliteGameServiceClient.FileName);
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var create = db.CreateCommand();
            // A sound SQLite file that has a table by the store's name but with other columns, so
            // reading the file works and only the layout is wrong.
            create.CommandText = "CREATE TABLE player_achievements(who TEXT, what TEXT); INSERT INTO player_achievements VALUES ('me', 'everything');";
            create.ExecuteNonQuery();
        }

        using (var client = Open())
        {
            Assert.True(Call(cb => client.UnlockAchievement(FirstKill, cb)));
        }

        var aside = Assert.Single(Directory.GetFiles(_dir.Path, SqliteGameServiceClient.FileName + ".damaged-*"));
        // Opened read-only so that looking at the kept file cannot change it. It must still be a
        // working database with its row in place.
        using (var kept = new SqliteConnection($"Data Source={aside};Mode=ReadOnly;Pooling=False"))
        {
            kept.Open();
            using var read = kept.CreateCommand();
            read.CommandText = "SELECT what FROM player_achievements";
            Assert.Equal("everything", read.ExecuteScalar());
        }
        using var reopened = Open();
        Assert.Equal(AchievementState.Unlocked, Get(reopened, FirstKill).State);
    }

    [Fact]
    public void A_store_that_fails_its_integrity_check_is_kept_aside()
    {
        using (var first = Open())
        {
            first.UnlockAchievement(FirstKill);
        }
        var path = Path.Combine(_dir.Path, SqliteGameServiceClient.FileName);
        // Damage the second page (a table's b-tree) while the header stays a valid database header.
        var bytes = File.ReadAllBytes(path);
        // Overwrites 200 bytes from offset 4104, eight bytes into the second page at a page size
        // of 4096. The file must have at least 4304 bytes, or Array.Fill throws.
        Array.Fill(bytes, (byte)0xA5, 4096 + 8, 200);
        File.WriteAllBytes(path, bytes);

        using var client = Open();

        Assert.Single(Directory.GetFiles(_dir.Path, SqliteGameServiceClient.FileName + ".damaged-*"));
        // The client that found the damage must itself be able to record in the new store, without
        // another start.
        Assert.True(Call(cb => client.UnlockAchievement(FirstKill, cb)));
    }

    [Fact]
    public void Views_are_requested_through_their_hooks()
    {
        using var client = Open();
        var opened = new List<string>();
        // The client draws nothing itself here: each Show call raises its event, and the list
        // records which ones ran and in what order.
        client.AchievementsViewRequested += () => opened.Add("achievements");
        client.LeaderboardsViewRequested += () => opened.Add("leaderboards");

        client.ShowAchievementsUI();
        client.ShowLeaderboardUI();

        Assert.Equal(["achievements", "leaderboards"], opened);
        // The leaderboards are listed in the order the catalog gives them.
        Assert.Equal([KillsBoard, TimeBoard], client.Leaderboards.Select(l => l.Id));
    }
}
