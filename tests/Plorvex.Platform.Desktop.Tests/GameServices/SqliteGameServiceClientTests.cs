using Microsoft.Data.Sqlite;
using Plorvex.Platform.Desktop.GameServices;
using Plorvex.Platform.GameServices;

namespace Plorvex.Platform.Desktop.Tests.GameServices;

public sealed class SqliteGameServiceClientTests : IDisposable
{
    private const string FirstKill = "ach_first_kill";
    private const string Kills10 = "ach_10_kills";
    private const string Kills50 = "ach_50_kills";
    private const string Quoted = "ach_'quoted' \"double\" %_";
    private const string Injection = "x'); DROP TABLE players; --";
    private const string KillsBoard = "lb_kills";
    private const string TimeBoard = "lb_time'; DELETE FROM scores; --";

    private readonly TempFolder _dir = new(new DateTime(2026, 3, 14, 12, 0, 0));
    private readonly RecordingLogger _log = new();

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

    private SqliteGameServiceClient Open()
    {
        var client = new SqliteGameServiceClient(_dir.Data, _log, _dir.Clock, Catalog());
        client.Initialize();
        var signedIn = false;
        client.Authenticate(ok => signedIn = ok);
        Assert.True(signedIn);
        return client;
    }

    private static AchievementProgress Get(IGameServiceClient client, string id) => client.LoadAchievements().Single(a => a.Id == id);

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
            Assert.Equal(kill, Get(client, FirstKill));
        }
    }

    [Fact]
    public void Increments_accumulate_across_runs_and_unlock_at_their_target()
    {
        using (var client = Open())
        {
            // Every kill achievement receives the same steps, as each saved game does.
            client.IncrementAchievement(Kills10, 7);
            client.IncrementAchievement(Kills50, 7);
            Assert.Equal((AchievementState.Hidden, 7, 10), (Get(client, Kills10).State, Get(client, Kills10).CurrentSteps, Get(client, Kills10).TotalSteps));
        }
        using (var client = Open())
        {
            client.IncrementAchievement(Kills10, 5);
            client.IncrementAchievement(Kills50, 5);
            Assert.True(Call(cb => client.IncrementAchievement(Kills10, 0, cb)));

            var ten = Get(client, Kills10);
            Assert.Equal(AchievementState.Unlocked, ten.State);
            Assert.Equal(10, ten.CurrentSteps); // held at the target
            Assert.NotNull(ten.UnlockedAt);
            Assert.Equal((AchievementState.Hidden, 12), (Get(client, Kills50).State, Get(client, Kills50).CurrentSteps));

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
        var recorded = kind switch
        {
            "negative steps" => Call(cb => client.IncrementAchievement(Kills10, -3, cb)),
            "not incremental" => Call(cb => client.IncrementAchievement(FirstKill, 1, cb)),
            "unknown achievement" => Call(cb => client.UnlockAchievement("ach_missing", cb)),
            "unknown leaderboard" => Call(cb => client.ReportScore("lb_missing", 5, cb)),
            _ => Call(cb => client.UnlockAchievement(FirstKill, cb)),
        };

        Assert.False(recorded);
        Assert.Empty(client.LoadScores("lb_missing"));
        using var reopened = Open();
        Assert.All(reopened.LoadAchievements(), a => Assert.Equal((AchievementState.Hidden, 0), (a.State, a.CurrentSteps)));
    }

    [Fact]
    public void A_report_before_sign_in_is_not_recorded_then_but_kept_and_written_once_signed_in()
    {
        using (var client = new SqliteGameServiceClient(_dir.Data, _log, _dir.Clock, Catalog()))
        {
            Assert.False(Call(cb => client.UnlockAchievement(FirstKill, cb)));
            Assert.Equal(1, client.PendingReports);
        }

        using var reopened = Open();
        Assert.Equal(AchievementState.Unlocked, Get(reopened, FirstKill).State);
        Assert.All(reopened.LoadAchievements().Where(a => a.Id != FirstKill), a => Assert.Equal(AchievementState.Hidden, a.State));
    }

    [Fact]
    public void Scores_are_kept_with_their_time_best_first()
    {
        using (var client = Open())
        {
            foreach (var (score, minutes) in new[] { (12L, 0), (40L, 5), (12L, 10), (3L, 15) })
            {
                _dir.Clock.Now = new DateTime(2026, 3, 14, 12, minutes, 0);
                Assert.True(Call(cb => client.ReportScore(KillsBoard, score, cb)));
            }
        }
        using (var client = Open())
        {
            var scores = client.LoadScores(KillsBoard, limit: 3);
            Assert.Equal(
                [
                    new LeaderboardScore(KillsBoard, "Player", 40, new DateTime(2026, 3, 14, 12, 5, 0)),
                    new LeaderboardScore(KillsBoard, "Player", 12, new DateTime(2026, 3, 14, 12, 0, 0)),
                    new LeaderboardScore(KillsBoard, "Player", 12, new DateTime(2026, 3, 14, 12, 10, 0)),
                ],
                scores);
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
            Assert.False(Call(cb => client.UnlockAchievement("'; DROP TABLE achievements; --", cb)));
            Assert.False(Call(cb => client.ReportScore("' OR 1=1; --", 1, cb)));
        }
        using (var client = Open())
        {
            Assert.Equal(AchievementState.Unlocked, Get(client, Quoted).State);
            Assert.Equal(AchievementState.Hidden, Get(client, FirstKill).State); // a LIKE or unquoted match would have hit others
            Assert.Equal(4, Get(client, Injection).CurrentSteps);
            Assert.Equal(99, Assert.Single(client.LoadScores(TimeBoard)).Score);
        }
        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir.Path, SqliteGameServiceClient.FileName)};Pooling=False");
        db.Open();
        using var tables = db.CreateCommand();
        tables.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name)";
        Assert.Equal("achievements,leaderboards,player_achievements,players,scores", tables.ExecuteScalar());
    }

    [Fact]
    public void A_damaged_store_is_kept_aside_and_a_new_one_works()
    {
        var path = Path.Combine(_dir.Path, SqliteGameServiceClient.FileName);
        File.WriteAllText(path, "this is not a database, but it was the player's file");

        using (var client = Open())
        {
            Assert.True(Call(cb => client.UnlockAchievement(FirstKill, cb)));
        }

        var aside = Assert.Single(Directory.GetFiles(_dir.Path, SqliteGameServiceClient.FileName + ".damaged-*"));
        Assert.Equal("this is not a database, but it was the player's file", File.ReadAllText(aside));
        Assert.Contains(_log.Errors, e => e.Contains("kept aside", StringComparison.Ordinal));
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
        var holder = HoldLock();
        var watch = System.Diagnostics.Stopwatch.StartNew();

        using var client = new SqliteGameServiceClient(_dir.Data, _log, _dir.Clock, Catalog());
        client.Initialize();
        var signedIn = true;
        client.Authenticate(ok => signedIn = ok);
        var recorded = Call(cb => client.RevealAchievement(Kills10, cb));
        client.IncrementAchievement(Kills10, 3);
        client.ReportScore(KillsBoard, 9);
        watch.Stop();

        // The old wait was 30 s per statement; nothing here may hold a frame for long.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"took {watch.Elapsed}");
        Assert.False(signedIn);
        Assert.False(recorded);
        Assert.Equal(3, client.PendingReports);
        Assert.Empty(Directory.GetFiles(_dir.Path, SqliteGameServiceClient.FileName + ".damaged-*"));
        Assert.DoesNotContain(_log.Errors, e => e.Contains("kept aside", StringComparison.Ordinal));

        holder.Dispose();
        Assert.True(client.RetryPending());

        Assert.Equal(0, client.PendingReports);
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
            busy.Authenticate(null);
            busy.RevealAchievement(Kills50);
            busy.ReportScore(KillsBoard, 4);
            Assert.Equal(2, busy.PendingReports);
        } // the run ends while the lock is still held

        Assert.True(File.Exists(Path.Combine(_dir.Path, SqliteGameServiceClient.PendingFileName)));
        using var next = Open();

        Assert.Equal(0, next.PendingReports);
        Assert.Equal(AchievementState.Revealed, Get(next, Kills50).State);
        Assert.Equal([4L], next.LoadScores(KillsBoard).Select(s => s.Score));
        Assert.False(File.Exists(Path.Combine(_dir.Path, SqliteGameServiceClient.PendingFileName)));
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
        Array.Fill(bytes, (byte)0xA5, 4096 + 8, 200);
        File.WriteAllBytes(path, bytes);

        using var client = Open();

        Assert.Single(Directory.GetFiles(_dir.Path, SqliteGameServiceClient.FileName + ".damaged-*"));
        Assert.True(Call(cb => client.UnlockAchievement(FirstKill, cb)));
    }

    [Fact]
    public void Views_are_requested_through_their_hooks()
    {
        using var client = Open();
        var opened = new List<string>();
        client.AchievementsViewRequested += () => opened.Add("achievements");
        client.LeaderboardsViewRequested += () => opened.Add("leaderboards");

        client.ShowAchievementsUI();
        client.ShowLeaderboardUI();

        Assert.Equal(["achievements", "leaderboards"], opened);
        Assert.Equal([KillsBoard, TimeBoard], client.Leaderboards.Select(l => l.Id));
    }
}
