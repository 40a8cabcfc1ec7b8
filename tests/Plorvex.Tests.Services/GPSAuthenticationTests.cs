/*
 * Checks sign-in to the game service, the reveals made on a first start, and how saved games and
 * direct calls reach achievements and leaderboards. A test starts a game on a temporary folder
 * with TestWorlds.Game, acts through run.Hub or GPSAuthentication.gps, then reads back the
 * service, the log or the save file. GPSAuthentication.gps and GPSAuthentication.platform are
 * static, so the helpers read whichever game was started last and need one to be running. Tests
 * that start the game twice on one folder dispose the first world before starting the second. The
 * shared "World" collection keeps these tests from running in parallel with others that touch the
 * same statics.
 */
using Plorvex.Platform.Desktop.GameServices;
using Plorvex.Platform.GameServices;
using Plorvex.PlayerData;
using Plorvex.Services;
using Plorvex.Tests.PlayerData;

namespace Plorvex.Tests.Services;

[Collection("World")]
public sealed class GPSAuthenticationTests : IDisposable
{
    /// <summary>
    /// The order is part of what is tested: kill achievements from the largest target down, then
    /// survival times upwards, then the three firsts, 7 + 5 + 3 = 15 in all.
    /// </summary>
    private static readonly string[] RevealOrder =
    [
        "achievement_1000_kills", "achievement_750_kills", "achievement_500_kills", "achievement_250_kills",
        "achievement_100_kills", "achievement_50_kills", "achievement_10_kills",
        "achievement_1_minute_survived", "achievement_2_minutes_survived", "achievement_3_minutes_survived",
        "achievement_4_minutes_survived", "achievement_5_minutes_survived",
        "achievement_first_game", "achievement_first_kill", "achievement_first_rumble",
    ];

    /// <summary>
    /// Ascending by target, unlike RevealOrder. The positions must match the steps in KillGames and
    /// both target arrays below, because the tests pair them by index.
    /// </summary>
    private static readonly string[] KillAchievements =
    [
        "achievement_10_kills", "achievement_50_kills", "achievement_100_kills", "achievement_250_kills",
        "achievement_500_kills", "achievement_750_kills", "achievement_1000_kills",
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case begins with its
    /// own folder, and Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Recovers the revealed ids from log text, in logging order. From "Achievement
    /// achievement_10_kills: reveal -&gt; ..." it cuts the leading "Achievement " and stops at the
    /// first colon, leaving "achievement_10_kills". Rewording that log message would break the
    /// tests that use this helper, even with the reveals themselves intact.
    /// </summary>
    private static List<string> Reveals(TestWorld run) =>
        run.Logs.Messages("GameService").Where(m => m.Contains(": reveal ->", StringComparison.Ordinal))
            .Select(m => m["Achievement ".Length..m.IndexOf(':', StringComparison.Ordinal)]).ToList();

    /// <summary>
    /// Reads the progress afresh from the current service on each call. Single makes a missing or
    /// duplicated id fail the test instead of passing unnoticed.
    /// </summary>
    private static AchievementProgress Achievement(string id) =>
        GPSAuthentication.platform!.LoadAchievements().Single(a => a.Id == id);

    [Fact]
    public void The_first_start_signs_in_and_reveals_fifteen_achievements_in_order_and_the_next_start_none()
    {
        // The block form of using ends the first run before the second opens the same preferences
        // and store, as quitting and restarting the app would.
        using (var first = TestWorlds.Game(folder: _folder))
        {
            Assert.NotNull(GPSAuthentication.gps);
            Assert.True(GPSAuthentication.platform!.IsAuthenticated);
            Assert.Equal(RevealOrder, Reveals(first));
            Assert.Equal(1, first.World.Prefs.GetInt(PreferenceKeys.GpgFirst));
            var states = GPSAuthentication.platform.LoadAchievements().ToDictionary(a => a.Id, a => a.State);
            Assert.Equal(15, states.Count);
            Assert.All(states.Values, s => Assert.Equal(AchievementState.Revealed, s));
        }

        // With the preference already written to the folder, this start must reveal nothing, yet
        // the states stored by the first run must still read as Revealed.
        using var second = TestWorlds.Game(folder: _folder);
        Assert.Empty(Reveals(second));
        Assert.True(GPSAuthentication.platform!.IsAuthenticated);
        Assert.All(GPSAuthentication.platform.LoadAchievements(), a => Assert.Equal(AchievementState.Revealed, a.State));
    }

    [Fact]
    public void The_first_start_logs_one_summary_at_information_level_and_each_reveal_at_debug()
    {
        using var run = TestWorlds.Game(folder: _folder);

        // The filter also takes warnings and errors, so a reveal logged at any level from
        // Information up fails the next check. The closing Reveals check then shows that the
        // messages were still logged, only lower.
        var info = run.Logs.Entries.Where(e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Information).Select(e => e.Message).ToList();
        Assert.DoesNotContain(info, m => m.Contains(": reveal ->", StringComparison.Ordinal));
        Assert.Single(info, m => m == "First start: 15 achievements revealed");
        Assert.Equal(RevealOrder, Reveals(run));
    }

    /// <summary>
    /// Opens a second connection to the game's store and leaves an exclusive transaction open on
    /// it, so the game's own statements find the database locked. The caller owns the connection,
    /// and disposing it ends the transaction. Pooling is off because a pooled connection could keep
    /// the file handle open after Dispose.
    /// </summary>
    private Microsoft.Data.Sqlite.SqliteConnection HoldStoreLock()
    {
        var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_folder.File(SqliteGameServiceClient.FileName)};Pooling=False");
        connection.Open();
        using var begin = connection.CreateCommand();
        begin.CommandText = "BEGIN EXCLUSIVE";
        begin.ExecuteNonQuery();
        return connection;
    }

    [Fact]
    public void A_locked_store_neither_freezes_the_start_and_the_game_end_save_nor_costs_the_store_or_the_save()
    {
        // This run creates the store that is locked later, and buys the shield whose rounds the
        // game-end save must count down.
        using (var setup = TestWorlds.Game(folder: _folder))
        {
            setup.Hub.PurchaseItem("Shield1", 0, 5, 2);
        }
        // a fresh preference file makes this the first start again: the reveals meet the lock too
        File.Delete(_folder.File(Plorvex.Platform.Storage.PreferenceStore.FileName));
        // The lock has to be taken after the setup run has closed and before the next start, so
        // that sign-in, reveals and the save all meet it.
        var holder = HoldStoreLock();
        var reloads = 0;
        // Subscribed before the start, so the expected count of 1 also shows that starting the
        // game does not raise the event, only the save does.
        Settings.additionalCoinsCollected += () => reloads++;

        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var run = TestWorlds.Game(folder: _folder);
        var started = watch.Elapsed;
        watch.Restart();
        run.Hub.SaveGameInfo(coins: 30, kills: 12, time: 75f, shots: 20, isRumble: false);
        var saved = watch.Elapsed;

        // Waiting on the lock would take SQLite's 30 s busy wait for a single statement; the bound is just short of
        // that, far past what even a loaded machine takes to start.
        Assert.True(started < TimeSpan.FromSeconds(25), $"start took {started}");
        Assert.True(saved < TimeSpan.FromSeconds(25), $"game-end save took {saved}");
        // the save path ran to its end: shield round used, written, reloaded with its event
        var file = run.ReadFile();
        Assert.Equal((30, 12, 1), (file.totalCurrentCoins, file.totalKills, file.shieldRoundsLeft));
        Assert.Equal(1, run.Hub.saveGame.shieldRoundsLeft);
        Assert.Equal(1, reloads);
        // A lock must not be mistaken for corruption: no copy of the store may have been set aside
        // under a ".damaged-" name.
        Assert.Empty(Directory.GetFiles(_folder.Path, SqliteGameServiceClient.FileName + ".damaged-*"));

        // The lock must go before RetryPending is called, since the reports held back during the
        // lock can only be written once the store is free. The 12 steps on the 50-kill achievement
        // then prove that the kills were kept and not dropped.
        holder.Dispose();
        var client = (SqliteGameServiceClient)GPSAuthentication.platform!;
        Assert.True(client.RetryPending());
        Assert.Equal(12, Achievement("achievement_50_kills").CurrentSteps);
        // The check is "not Hidden" and not "Revealed" because the 12 saved kills pass the target
        // of 10, which leaves that achievement Unlocked.
        Assert.All(client.LoadAchievements().Where(a => RevealOrder.Contains(a.Id)), a => Assert.NotEqual(AchievementState.Hidden, a.State));
    }

    [Fact]
    public void A_service_that_throws_never_reaches_the_save_path()
    {
        // The replacement is registered before the main menu loads, which is when the game takes
        // up its service. ThrowingService claims to be authenticated, so reports are really
        // attempted and really throw.
        using var run = TestWorlds.Game(folder: _folder, beforeMenu: w => w.Services.Set<IGameServiceClient>(new ThrowingService()));
        var reloads = 0;
        Settings.additionalCoinsCollected += () => reloads++;

        run.Hub.SaveGameInfo(coins: 5, kills: 3, time: 10f, shots: 4, isRumble: false);
        // Called directly, outside the save path: an exception escaping from here would fail the
        // test at this line.
        GPSAuthentication.gps!.UnlockRegular(GPGSIds.achievement_first_kill);

        Assert.Equal(5, run.ReadFile().totalCurrentCoins);
        Assert.Equal(1, reloads);
        Assert.Contains(run.Logs.Errors, e => e.Contains("game service failed", StringComparison.Ordinal));
    }

    /// <summary>A game service whose every report throws, as one might on a platform this machine does not have.</summary>
    private sealed class ThrowingService : IGameServiceClient
    {
        public bool IsAuthenticated => true;
        public string? LocalPlayerName => "Player";
        public bool DebugLogEnabled { get; set; }
        public IReadOnlyList<LeaderboardDefinition> Leaderboards => [];
        public event Action? AchievementsViewRequested { add { } remove { } }
        public event Action? LeaderboardsViewRequested { add { } remove { } }
        public void Initialize() { }
        public void Authenticate(Action<bool>? callback) => callback?.Invoke(true);
        /// <summary>
        /// Achievement calls throw IOException and ReportScore throws InvalidOperationException, so
        /// a handler that catches just one of the two types would not pass.
        /// </summary>
        public void RevealAchievement(string achievementId, Action<bool>? callback = null) => throw new IOException("service down");
        public void UnlockAchievement(string achievementId, Action<bool>? callback = null) => throw new IOException("service down");
        public void IncrementAchievement(string achievementId, int steps, Action<bool>? callback = null) => throw new IOException("service down");
        public void ReportScore(string leaderboardId, long score, Action<bool>? callback = null) => throw new InvalidOperationException("service down");
        public void ShowAchievementsUI() { }
        public void ShowLeaderboardUI() { }
        public IReadOnlyList<AchievementProgress> LoadAchievements() => [];
        public IReadOnlyList<LeaderboardScore> LoadScores(string leaderboardId, int limit = 10) => [];
    }

    [Fact]
    public void The_first_start_flag_counts_by_presence_alone()
    {
        // Even the value 0 suppresses the reveals, because what decides is whether the key exists.
        // Hence every achievement stays Hidden here.
        using var run = TestWorlds.Game(folder: _folder, beforeMenu: w => w.Prefs.SetInt(PreferenceKeys.GpgFirst, 0));

        Assert.Empty(Reveals(run));
        Assert.All(GPSAuthentication.platform!.LoadAchievements(), a => Assert.Equal(AchievementState.Hidden, a.State));
    }

    [Fact]
    public void A_second_main_menu_load_removes_the_copy_and_reports_go_on_through_the_first()
    {
        using var run = TestWorlds.Game(folder: _folder);
        var first = GPSAuthentication.gps!;
        var client = GPSAuthentication.platform;

        // Loading the menu again brings a second GPSAuthentication into the scene. The first must
        // survive with the same client, and a single "Signed in" message shows that the copy did
        // not authenticate again.
        run.ReloadMainMenu();

        Assert.Same(first, Assert.Single(run.All<GPSAuthentication>()));
        Assert.Same(first, GPSAuthentication.gps);
        Assert.Same(client, GPSAuthentication.platform);
        Assert.Single(run.Logs.Messages("GameService"), m => m.StartsWith("Signed in", StringComparison.Ordinal));

        // Having one instance is not enough; the survivor must still pass reports on, which 12
        // kills prove by unlocking the 10-kill achievement.
        run.Hub.SaveGameInfo(0, 12, 30f, 20, isRumble: false);
        Assert.Equal(AchievementState.Unlocked, Achievement("achievement_10_kills").State);
    }

    /// <summary>
    /// Steps are the running sum of kills, capped at each target. For [6, 5] the sum is 11, so the
    /// 10-kill achievement stops at 10 while the others show 11. The rows cover one below a target
    /// (9 and 999), exact hits, overshoot and a game without kills.
    /// </summary>
    public static TheoryData<int[], int[]> KillGames => new()
    {
        // kills of each saved game -> steps of the 10, 50, 100, 250, 500, 750 and 1000 kill achievements
        { [9], [9, 9, 9, 9, 9, 9, 9] },
        { [6, 4], [10, 10, 10, 10, 10, 10, 10] },
        { [6, 5], [10, 11, 11, 11, 11, 11, 11] },
        { [0], [0, 0, 0, 0, 0, 0, 0] },
        { [49, 1, 200], [10, 50, 100, 250, 250, 250, 250] },
        { [600, 400], [10, 50, 100, 250, 500, 750, 1000] },
        { [999], [10, 50, 100, 250, 500, 750, 999] },
    };

    [Theory]
    [MemberData(nameof(KillGames))]
    public void Saved_kills_accumulate_on_every_kill_achievement_and_unlock_each_at_its_target(int[] games, int[] steps)
    {
        using var run = TestWorlds.Game(folder: _folder);
        foreach (var kills in games)
        {
            run.Hub.SaveGameInfo(kills, kills, 10f, kills, isRumble: false);
        }

        int[] targets = [10, 50, 100, 250, 500, 750, 1000];
        for (var i = 0; i < KillAchievements.Length; i++)
        {
            var achievement = Achievement(KillAchievements[i]);
            Assert.Equal((KillAchievements[i], steps[i], targets[i]), (achievement.Id, achievement.CurrentSteps, achievement.TotalSteps));
            // Reaching the target unlocks; anything less stays Revealed and not Hidden, because
            // the first start has already revealed them all.
            var expected = steps[i] == targets[i] ? AchievementState.Unlocked : AchievementState.Revealed;
            Assert.Equal(expected, achievement.State);
        }
    }

    [Fact]
    public void Progress_and_scores_are_kept_across_app_runs()
    {
        using (var first = TestWorlds.Game(folder: _folder))
        {
            first.Hub.SaveGameInfo(0, 7, 65.9f, 10, isRumble: false);
        }
        using var second = TestWorlds.Game(folder: _folder);
        second.Hub.SaveGameInfo(0, 5, 30.5f, 10, isRumble: true);

        // 7 and 5 kills come from separate runs: the 10-kill achievement caps at 10 and unlocks,
        // while the 50-kill one holds the full 12.
        Assert.Equal((10, AchievementState.Unlocked), (Achievement("achievement_10_kills").CurrentSteps, Achievement("achievement_10_kills").State));
        Assert.Equal(12, Achievement("achievement_50_kills").CurrentSteps);
        var platform = GPSAuthentication.platform!;
        // Each saved game adds a score holding the total so far, and the list comes back highest
        // first: 7 + 5 = 12, then 7.
        Assert.Equal([12L, 7L], platform.LoadScores(GPGSIds.leaderboard_all_time_kills).Select(s => s.Score));
        // whole seconds of the total, fractions dropped: 65.9 then 96.4
        Assert.Equal([96L, 65L], platform.LoadScores(GPGSIds.leaderboard_total_time_survived).Select(s => s.Score));
        Assert.Empty(platform.LoadScores(GPGSIds.leaderboard_all_time_accuracy));
        Assert.Equal("Player", platform.LoadScores(GPGSIds.leaderboard_all_time_kills)[0].PlayerName);
    }

    [Fact]
    public void Unlocking_again_is_harmless_and_reports_reach_the_service_through_any_instance()
    {
        using var run = TestWorlds.Game(folder: _folder);
        var gps = GPSAuthentication.gps!;

        gps.UnlockRegular(GPGSIds.achievement_first_kill);
        gps.UnlockRegular(GPGSIds.achievement_first_kill);
        gps.UpdateLeaderboard(GPGSIds.leaderboard_kills_in_game, 14);
        gps.UpdateLeaderboard(GPGSIds.leaderboard_time_survived_in_game, 299);

        Assert.Equal(AchievementState.Unlocked, Achievement(GPGSIds.achievement_first_kill).State);
        // A neighbour that was not reported must remain Revealed, so an unlock touches only the id
        // it was given.
        Assert.Equal(AchievementState.Revealed, Achievement(GPGSIds.achievement_first_game).State);
        Assert.Equal([14L], GPSAuthentication.platform!.LoadScores(GPGSIds.leaderboard_kills_in_game).Select(s => s.Score));
        Assert.Equal([299L], GPSAuthentication.platform.LoadScores(GPGSIds.leaderboard_time_survived_in_game).Select(s => s.Score));
        Assert.Empty(run.Logs.Errors);
    }

    [Fact]
    public void The_two_view_operations_open_the_in_game_views()
    {
        using var run = TestWorlds.Game(folder: _folder);
        var opened = new List<string>();
        // The handlers are attached before the calls and no frame is run in between, so the
        // service has to raise the events during the calls themselves.
        GPSAuthentication.platform!.AchievementsViewRequested += () => opened.Add("achievements");
        GPSAuthentication.platform.LeaderboardsViewRequested += () => opened.Add("leaderboards");

        GPSAuthentication.gps!.ShowAchievements();
        GPSAuthentication.gps.ShowLeaderboard();

        Assert.Equal(["achievements", "leaderboards"], opened);
    }

    [Fact]
    public void The_catalogue_names_all_twenty_identifiers_once_with_the_kill_targets()
    {
        var catalog = GPGSCatalog.Create();
        // Reads the public constants of GPGSIds by reflection, so a newly added id is picked up
        // without editing a list here. GetRawConstantValue throws for a field that is not a
        // constant.
        var ids = typeof(GPGSIds).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToList();

        Assert.Equal(20, ids.Count);
        // Both sides are sorted, so the order of the catalogue is free, but an id that is missing,
        // extra or listed twice makes the sequences differ.
        Assert.Equal(ids.Order(StringComparer.Ordinal),
            catalog.Achievements.Select(a => a.Id).Concat(catalog.Leaderboards.Select(l => l.Id)).Order(StringComparer.Ordinal));
        Assert.Equal([10, 50, 100, 250, 500, 750, 1000], KillAchievements.Select(id => catalog.FindAchievement(id)!.TotalSteps));
        Assert.All(catalog.Achievements.Where(a => !KillAchievements.Contains(a.Id)), a => Assert.False(a.IsIncremental));
        Assert.All(catalog.Achievements, a => Assert.True(a.InitiallyHidden && a.Title.Length > 0 && a.Description.Length > 0));
    }
}
