/*
 * Checks how a round is scored, clocked, shown on the HUD and saved. A test adjusts the player's
 * record through RoundWorld's callback, enters an arena, sets the round's totals with Play and
 * ends it with Kill, which writes the save. Coins and most totals are compared as the difference
 * between two ReadSave calls, so what the record held before does not matter. Rumble rounds follow
 * rules of their own for the multiplier, the health and shield, and the reminder they schedule.
 */
using Plorvex.Platform.Desktop.Notifications;
using Plorvex.Platform.Notifications;
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Tests.Arena;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, which keeps worlds of different
/// test classes from being live at once.
/// </summary>
[Collection("World")]
public sealed class ScoreManagerTests
{
    /// <summary>
    /// At 0.5 coins an action, 5 kills and 61 s make 2.5 -&gt; 2 and 30.5 -&gt; 30, so 32; rounding
    /// the sum instead would give 33. The multiplier is applied after rounding: 2 × 32 = 64, not
    /// 66.
    /// </summary>
    public static TheoryData<int, int, float, int> RoundCoins => new()
    {
        // multiplier, kills, seconds, coins: kill and time coins round on their own, halves to the even neighbour
        { 2, 5, 61f, 64 },
        { 1, 5, 61f, 32 },
        { 1, 3, 61f, 32 },
        { 1, 7, 3f, 6 },
        { 3, 0, 59.9f, 90 },
        { 1, 0, 0f, 0 },
        // a multiplier below 1 counts as 1, one above the shop's largest (3) as 3
        { -2, 5, 61f, 32 },
        { 0, 5, 61f, 32 },
        { int.MaxValue, 5, 61f, 96 },
    };

    [Theory]
    [MemberData(nameof(RoundCoins))]
    public void A_round_earns_its_rounded_kill_and_time_coins_times_the_multiplier_and_saves_them(int multiplier, int kills, float seconds, int coins)
    {
        using var round = new RoundWorld(r =>
        {
            r.multiplier = multiplier;
            r.multiplierRoundsLeft = 3;
        });
        var before = round.ReadSave();
        round.Enter();

        round.Play(kills, seconds, shots: 12);
        round.Kill();

        var saved = round.ReadSave();
        Assert.Equal(coins, saved.totalCurrentCoins - before.totalCurrentCoins);
        Assert.Equal(kills, saved.totalKills);
        Assert.Equal(seconds, saved.totalTime);
        Assert.Equal(12, saved.totalShotsTaken);
        // The card's total counts up over time, so it is read after two seconds of frames.
        round.RunFrames(120);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), round.Menu.coinsEarned!.Text);
    }

    /// <summary>
    /// With 2e9 s the time coins are 1e9, which fits an int until it is tripled; with 1e12 s they
    /// are too large even before the multiplier. Both stages have to be limited.
    /// </summary>
    [Theory]
    // multiplier, seconds survived: coins that no int holds stop at the largest
    [InlineData(3, 2e9f)]
    [InlineData(1, 1e12f)]
    public void A_rounds_coins_stop_at_the_largest_balance_instead_of_wrapping(int multiplier, float seconds)
    {
        using var round = new RoundWorld(r =>
        {
            r.multiplier = multiplier;
            r.multiplierRoundsLeft = 3;
        });
        round.Enter();

        round.Play(kills: 2, seconds, shots: 12);
        round.Kill();

        Assert.Equal(int.MaxValue, round.ReadSave().totalCurrentCoins);
        Assert.Equal(int.MaxValue, round.ReadSave().totalCoinsEarned);
    }

    [Fact]
    public void After_a_continue_the_second_death_shows_the_whole_round_but_saves_only_what_came_after()
    {
        using var round = new RoundWorld();
        round.Enter();
        var start = round.ReadSave();

        // 10 × 0.5 + 70 × 0.5 = 40 coins.
        round.Play(kills: 10, seconds: 70f, shots: 14);
        round.Kill();
        var first = round.ReadSave();
        Assert.Equal(40, first.totalCurrentCoins - start.totalCurrentCoins);
        Assert.Equal(10, first.totalKills);
        Assert.Equal(70f, first.totalTime);
        Assert.Equal(14, first.totalShotsTaken);

        // The continue restarts the clock and restores a little health but no shield.
        round.WatchContinue();
        Assert.True(round.Score.timeRunning);
        Assert.Equal(RoundWorld.ContinueHealth, round.Score.healthSlider!.Value);
        Assert.Equal("2", round.Score.healthText!.Text);
        Assert.False(round.Score.shieldSlider!.GameObject.ActiveSelf);

        // These are totals that include the part before the continue. The card shows 16 × 0.5 +
        // 130 × 0.5 = 73, while the save grows by the 33 not yet paid. Saving the full 73 again
        // would pay the first 40 twice.
        round.Play(kills: 16, seconds: 130f, shots: 20);
        round.Kill();
        round.RunFrames(200);

        Assert.Equal("73", round.Menu.coinsEarned!.Text);
        var second = round.ReadSave();
        Assert.Equal(33, second.totalCurrentCoins - first.totalCurrentCoins);
        Assert.Equal(6, second.totalKills - first.totalKills);
        Assert.Equal(60f, second.totalTime - first.totalTime);
        Assert.Equal(6, second.totalShotsTaken - first.totalShotsTaken);
    }

    [Fact]
    public void A_second_fatal_hit_before_the_round_freezes_does_not_save_the_round_again()
    {
        using var round = new RoundWorld();
        round.Enter();
        round.Play(kills: 4, seconds: 20f, shots: 5);
        round.Kill();
        var once = round.ReadSave();

        // Calls the end of the round a second time with no frame in between, as another fatal hit
        // in the same frame would.
        round.Score.StopTime();

        Assert.Equal(once.totalCoinsEarned, round.ReadSave().totalCoinsEarned);
        Assert.Equal(4, round.ReadSave().totalKills);
    }

    /// <summary>
    /// Seconds are cut, never rounded up: 59.99 stays 00:59. Minutes do not roll over into hours,
    /// so 6000 s is 100:00, and 754.5 s is 12 × 60 + 34.
    /// </summary>
    [Theory]
    [InlineData(59.99f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(6000f, "100:00")]
    [InlineData(0f, "00:00")]
    [InlineData(754.5f, "12:34")]
    public void The_clock_shows_whole_minutes_and_seconds_with_two_digits_at_least(float seconds, string shown)
    {
        using var round = new RoundWorld();
        round.Enter();
        // Frozen time keeps the frame below from advancing the timer; one more sixtieth would push
        // 59.99 past 60 and show 01:00.
        round.World.Clock.TimeScale = 0f;
        round.Score.timer = seconds;

        round.RunFrames(1);

        Assert.Equal(shown, round.Score.timeText!.Text);
    }

    [Fact]
    public void The_clock_runs_on_game_time_and_stops_at_death()
    {
        using var round = new RoundWorld();
        round.Enter();
        var startedAt = round.Score.timer;

        // 120 frames at 60 per second are two seconds of game time. The same number of frames
        // under the pause must add nothing.
        round.RunFrames(120);
        Assert.Equal(2f, round.Score.timer - startedAt, 3);
        round.Menu.PauseGame();
        round.RunFrames(120);
        Assert.Equal(2f, round.Score.timer - startedAt, 3);
        round.Menu.ResumeGame();
        round.RunFrames(60);
        round.Kill();
        var atDeath = round.Score.timer;
        // Time is set running again by hand, so a timer that stays put was stopped by the death
        // itself and not by a frozen clock.
        round.World.Clock.TimeScale = 1f;
        round.RunFrames(60);

        Assert.Equal(3f, atDeath - startedAt, 3);
        Assert.Equal(atDeath, round.Score.timer);
    }

    [Fact]
    public void The_hud_shows_hits_and_hides_the_shield_bar_for_good_once_the_shield_is_gone()
    {
        using var round = new RoundWorld(r => r.currentShieldDamage = 2);
        round.Enter();
        var score = round.Score;
        Assert.Equal(RoundWorld.MaxHealth, score.healthSlider!.MaxValue);
        Assert.Equal(2f, score.shieldSlider!.MaxValue);
        Assert.Equal("2", score.shieldText!.Text);
        Assert.True(score.shieldSlider.GameObject.ActiveSelf);

        // The shield of 2 goes to 1.5 and then to 0, which hides its bar. The next 0.5 comes off
        // the health, 3 to 2.5, and must not bring the bar back.
        round.Player.TakeDamage(0.5f);
        Assert.Equal("1.5", score.shieldText.Text);
        Assert.Equal(1.5f, score.shieldSlider.Value);
        round.Player.TakeDamage(1.5f);
        Assert.False(score.shieldSlider.GameObject.ActiveSelf);
        round.Player.TakeDamage(0.5f);

        Assert.Equal("2.5", score.healthText!.Text);
        Assert.Equal(2.5f, score.healthSlider.Value);
        Assert.False(score.shieldSlider.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_shield_the_bar_is_hidden_from_the_start()
    {
        using var round = new RoundWorld();
        round.Enter();

        Assert.False(round.Score.shieldSlider!.GameObject.ActiveSelf);
        Assert.Equal("3", round.Score.healthText!.Text);
    }

    /// <summary>
    /// The record holds a multiplier and a shield with rounds left, to show that a Rumble round
    /// neither applies the multiplier nor uses up a round of either.
    /// </summary>
    [Fact]
    public void A_rumble_round_never_multiplies_stamps_its_end_and_schedules_the_ready_reminder()
    {
        using var round = new RoundWorld(r =>
        {
            r.multiplier = 4;
            r.multiplierRoundsLeft = 2;
            r.shieldRoundsLeft = 2;
        });
        round.Enter(SceneIndex.RumbleArena);
        Assert.Equal(1, round.Score.multiplier);
        var before = round.ReadSave();
        round.Player.TakeDamage(1f);
        Assert.Equal((RoundWorld.RumbleShield - 1f, "2"), (round.Score.shieldSlider!.Value, round.Score.shieldText!.Text));
        Assert.Equal("1", round.Score.healthText!.Text);

        round.Play(kills: 4, seconds: 10f, shots: 6);
        round.Kill();

        var saved = round.ReadSave();
        // 4 × 0.5 = 2 for the kills and 10 × 0.5 = 5 for the time, unmultiplied.
        Assert.Equal(2 + 5, saved.totalCurrentCoins - before.totalCurrentCoins);
        Assert.Equal(2, saved.multiplierRoundsLeft);
        Assert.Equal(2, saved.shieldRoundsLeft);
        Assert.Equal(round.World.WallClock.Now, PreferenceDates.Read(round.World.Prefs, PreferenceKeys.RumblePlayed));
        var scheduled = ((DesktopNotificationService)round.World.Services.Get<INotificationService>()!).Scheduled;
        Assert.Contains(scheduled, n => n.Text == NotificationManager.RumbleReadyText && n.FireTime == round.World.WallClock.Now.AddHours(24));
    }

    // A clock within a day and a half of the calendar's end: the Rumble reminder (a day on) and the returning-player
    // one (36 hours on) would both fall past it.
    [Theory]
    [InlineData("9999-12-30T12:00:00")]
    [InlineData("9999-12-31T23:59:59")]
    public void At_the_end_of_the_calendar_a_rumble_round_is_saved_stamped_and_its_quit_is_clean(string now)
    {
        // DateTime ends with the year 9999 and throws when arithmetic passes it. From noon on 30
        // December a day later still exists, but 36 hours later is the first midnight of the year
        // 10000; from the last second of the 31st neither does.
        var clock = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        using var round = new RoundWorld(now: clock);
        round.Enter(SceneIndex.RumbleArena);
        var before = round.ReadSave();

        round.Play(kills: 4, seconds: 10f, shots: 6);
        round.Kill();

        var saved = round.ReadSave();
        Assert.Equal(before.totalKills + 4, saved.totalKills);
        Assert.Equal(2 + 5, saved.totalCurrentCoins - before.totalCurrentCoins);
        Assert.Equal(clock, PreferenceDates.Read(round.World.Prefs, PreferenceKeys.RumblePlayed));
        // Quitting is part of the test because the returning-player reminder would overflow too.
        round.World.NotifyQuit();
        // (The small arena has no character models; that is all that may be logged as an error.)
        Assert.DoesNotContain(round.Logs.Errors, e => !e.Contains("No character template", StringComparison.Ordinal));
        // A reminder that cannot be dated has to leave a log entry, and none may end up scheduled
        // before the present.
        Assert.Contains(round.Logs.Entries, e => e.Message.Contains("would fall past the end of the calendar", StringComparison.Ordinal));
        Assert.DoesNotContain(((DesktopNotificationService)round.World.Services.Get<INotificationService>()!).Scheduled,
            n => n.FireTime < clock);
    }

    /// <summary>
    /// The count is read before the first Enter, so entering gives one more and restarting a
    /// second. Comparing the stored preference as well shows that the count outlives the hub's
    /// memory.
    /// </summary>
    [Fact]
    public void Every_round_start_restart_included_counts_one_more_game_and_stores_it()
    {
        using var round = new RoundWorld();
        var games = round.Hub.gameCount;
        round.Enter();
        Assert.Equal(games + 1, round.Hub.gameCount);

        round.Menu.RestartGame();
        round.RunFrames(2);

        Assert.Equal(games + 2, round.Hub.gameCount);
        Assert.Equal(games + 2, round.World.Prefs.GetInt(PreferenceKeys.GameCount));
    }

    [Fact]
    public void An_arena_opened_without_the_settings_hub_loads_the_main_menu_instead()
    {
        using var round = new RoundWorld();
        // The hub is found by its tag, and the frame after Destroy lets the removal take effect
        // before the arena looks for it.
        round.World.Destroy(round.World.FindWithTag(GameTags.Settings));
        round.RunFrames(1);

        round.Enter();

        Assert.Equal(SceneIndex.MainMenu, round.World.Scenes.ActiveScene.BuildIndex);
    }
}
