/*
 * Covers the clock text, the results screen, the pause screen, the continue video and the way back
 * to the main menu, as MenuManager runs them in a round. A test builds a RoundWorld and enters a
 * scene; it then either calls GameOverMenu with chosen kills, time, coins and stored bests, or
 * kills the player to come to the results the way the game does. The results stop the clock at a
 * time scale of 0, so what happens after them is stepped in frames that still pass in real time.
 */
using Plorvex.Arena;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Tests.Arena;

[Collection("World")]
public sealed class MenuManagerTests
{
    /// <summary>
    /// Kept in minute order: index i is the achievement for i + 1 minutes, which lets the rating
    /// test compare the index with a count.
    /// </summary>
    private static readonly string[] Minutes =
    [
        GPGSIds.achievement_1_minute_survived,
        GPGSIds.achievement_2_minutes_survived,
        GPGSIds.achievement_3_minutes_survived,
        GPGSIds.achievement_4_minutes_survived,
        GPGSIds.achievement_5_minutes_survived,
    ];

    [Theory]
    // no time below 0 or NaN is shown as one; past the largest whole minute count the clock stops there
    [InlineData(59.99, "00:59")]
    [InlineData(6000.0, "100:00")]
    [InlineData(2147483647.0, "35791394:07")]
    [InlineData(double.NaN, "00:00")]
    [InlineData(-0.5, "00:00")]
    [InlineData(-1e30, "00:00")]
    [InlineData(double.NegativeInfinity, "00:00")]
    [InlineData(1e30, "2147483647:59")]
    [InlineData(double.MaxValue, "2147483647:59")]
    [InlineData(double.PositiveInfinity, "2147483647:59")]
    public void The_clock_text_is_minutes_and_seconds_for_every_number(double seconds, string shown)
    {
        // Fractions are cut and not rounded, so 59.99 shows 00:59. Minutes are padded to two
        // digits but may run longer: 2147483647 s is 35791394 minutes (2147483640 s) and 7 s.
        Assert.Equal(shown, MenuManager.ClockText(seconds));
    }

    /// <summary>
    /// The rows sit on either side of the limits: one star below 60 s, two from 60 s, three from
    /// 180 s. 179.9 s is still two whole minutes, and 400 s is past six but there are five
    /// achievements to unlock.
    /// </summary>
    public static TheoryData<float, int, string, int> Ratings => new()
    {
        // time, stars shown, time text, minute achievements unlocked
        { 59.9f, 1, "00:59", 0 },
        { 60f, 2, "01:00", 1 },
        { 179.9f, 2, "02:59", 2 },
        { 180f, 3, "03:00", 3 },
        { 400f, 3, "06:40", 5 },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void The_results_rate_the_round_by_whole_minutes_and_unlock_each_minute_reached(float time, int stars, string text, int unlocked)
    {
        using var round = new RoundWorld();
        round.Enter();

        round.Menu.GameOverMenu(3, time, 10, 0.5f, 1, 0, 0f, 1);

        var menu = round.Menu;
        Assert.Equal(0f, round.World.Clock.TimeScale);
        // Compares the three stars at once, so a lower star left on beside the right one fails
        // too.
        Assert.Equal([stars == 1, stars == 2, stars == 3], [menu.OneStar!.ActiveSelf, menu.TwoStar!.ActiveSelf, menu.ThreeStar!.ActiveSelf]);
        Assert.Equal(text, menu.TimeText!.Text);
        Assert.Equal("3", menu.killsText!.Text);
        for (var i = 0; i < Minutes.Length; i++)
        {
            // Looks at both sides of the count: each minute reached is unlocked, and the ones
            // after it stay locked. 180 s unlocks indexes 0 to 2 and leaves 3 and 4.
            Assert.Equal(i < unlocked, round.IsUnlocked(Minutes[i]));
        }
        Assert.True(round.IsUnlocked(GPGSIds.achievement_first_game));
        // The leaderboard takes whole seconds, rounded down: 59.9 s is posted as 59.
        Assert.Equal((long)MathF.Floor(time), round.GameService.LoadScores(GPGSIds.leaderboard_time_survived_in_game)[0].Score);
        Assert.Equal(3, round.GameService.LoadScores(GPGSIds.leaderboard_kills_in_game)[0].Score);
        Assert.True(menu.gameOverPanel!.ActiveSelf);
        Assert.False(menu.scoringPanel!.ActiveSelf);
        Assert.False(menu.controlsPanel!.ActiveSelf);
        Assert.False(menu.pauseButton!.ActiveSelf);
    }

    /// <summary>
    /// Kills and time are judged apart. In the second row 2 kills leave the best of 8 standing
    /// while 95 s replaces 90 s, and that alone plays the burst; the first row shows that a tie
    /// does not.
    /// </summary>
    public static TheoryData<int, float, int, float, bool, string, string> Bests => new()
    {
        // kills, time, stored best kills, stored best time, particles, best kills shown, best time shown
        { 8, 90f, 8, 90f, false, "8", "01:30" },
        { 2, 95f, 8, 90f, true, "8", "01:35" },
        { 9, 30f, 8, 90f, true, "9", "01:30" },
        { 1, 10f, 8, 90f, false, "8", "01:30" },
    };

    [Theory]
    [MemberData(nameof(Bests))]
    public void Only_a_strictly_better_kill_count_or_time_plays_the_new_best_burst_and_replaces_that_best(
        int kills, float time, int bestKills, float bestTime, bool particles, string shownKills, string shownTime)
    {
        using var round = new RoundWorld();
        round.Enter();

        round.Menu.GameOverMenu(kills, time, 5, 0.5f, 1, bestKills, bestTime, 1);

        Assert.Equal(particles, round.Menu.highscoreParticles!.IsPlaying);
        Assert.Equal(shownKills, round.Menu.highKillsText!.Text);
        Assert.Equal(shownTime, round.Menu.highTimeText!.Text);
    }

    [Fact]
    public void A_rumble_death_unlocks_first_rumble_leaves_the_bests_alone_and_offers_no_continue()
    {
        using var round = new RoundWorld();
        round.Enter(SceneIndex.RumbleArena);
        var menu = round.Menu;
        // A marker text, so that even writing the same best again would be noticed.
        menu.highKillsText!.Text = "untouched";

        // 20 kills and 300 s are far above the stored bests of 1 and 1 s and would be new bests in
        // the ordinary arena. What keeps them out here is the scene.
        menu.GameOverMenu(20, 300f, 5, 0.5f, 1, 1, 1f, 1);

        Assert.Equal("untouched", menu.highKillsText.Text);
        Assert.False(menu.highscoreParticles!.IsPlaying);
        Assert.True(round.IsUnlocked(GPGSIds.achievement_first_rumble));
        Assert.False(round.IsUnlocked(GPGSIds.achievement_first_game));
        Assert.False(menu.AdButton!.ActiveSelf);
    }

    [Fact]
    public void The_continue_is_offered_once_watched_through_the_video_and_never_again_that_round()
    {
        using var round = new RoundWorld();
        round.Enter();
        round.Kill();
        Assert.True(round.Menu.AdButton!.ActiveSelf);

        round.WatchContinue();

        var menu = round.Menu;
        Assert.Equal(1f, round.World.Clock.TimeScale);
        Assert.False(menu.gameOverPanel!.ActiveSelf);
        Assert.True(menu.scoringPanel!.ActiveSelf);
        Assert.True(menu.controlsPanel!.ActiveSelf);
        Assert.True(menu.pauseButton!.ActiveSelf);
        // Takes the last line of the log, so the video's event has to be the latest one written.
        var line = File.ReadAllLines(round.World.Data.File("analytics.jsonl"))[^1];
        Assert.Contains("rewardedVideo", line, StringComparison.Ordinal);
        // A second death in the same round brings the results back, but the continue is spent and
        // its button stays hidden.
        round.Kill();
        Assert.True(menu.gameOverPanel.ActiveSelf);
        Assert.False(menu.AdButton.ActiveSelf);
    }

    [Fact]
    public void A_skipped_video_leaves_the_results_and_the_continue_offer()
    {
        using var round = new RoundWorld();
        round.Enter();
        round.Kill();

        round.Menu.AdButton!.GetComponent<Button>()!.Click();
        // Frames go by before the skip so that the video is under way, and again after it so that
        // a late reward would show up in the checks.
        round.RunFrames(30);
        round.Video.Skip();
        round.RunFrames(30);

        Assert.False(round.Menu.didContinue);
        Assert.True(round.Menu.gameOverPanel!.ActiveSelf);
        Assert.True(round.Menu.AdButton.ActiveSelf);
        Assert.Equal(0f, round.World.Clock.TimeScale);
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(2, "Two Multiplier")]
    [InlineData(5, "Five Multiplier")]
    [InlineData(7, null)]
    public void Coin_rows_and_the_multiplier_badge_come_in_a_second_apart_on_real_time(int multiplier, string? badge)
    {
        using var round = new RoundWorld();
        round.Enter();
        var menu = round.Menu;
        // The rows must start hidden, or seeing them appear below would prove nothing.
        GameObjectsOff(menu);

        menu.GameOverMenu(4, 30f, 17 * multiplier, 0.5f, 1, 0, 0f, multiplier);
        Assert.Equal(0f, round.World.Clock.TimeScale);
        Assert.Equal((true, false, (string?)null), Shown(menu));
        // Time stands still, so the delays run on real time. The checks fall just before and just
        // after each second: 59 and 61 frames for the time row, 119 and 121 for the badge.
        round.RunFrames(59);
        Assert.Equal((true, false, (string?)null), Shown(menu));
        round.RunFrames(2);
        Assert.Equal((true, true, (string?)null), Shown(menu));
        round.RunFrames(58);
        Assert.Equal((true, true, (string?)null), Shown(menu));
        round.RunFrames(2);
        Assert.Equal((true, true, badge), Shown(menu));
        // The rows show the amounts before the multiplier: 2 for kills and 15 for time make the 17
        // that is multiplied in the coins passed above.
        Assert.Equal("4 x 0.5 = +2", menu.killCoinsText!.Text);
        Assert.Equal("30 s x 0.5 = +15", menu.timeCoinsText!.Text);
    }

    [Fact]
    public void Back_opens_the_pause_screen_over_the_results_and_a_second_press_returns_to_them()
    {
        using var round = new RoundWorld();
        round.Enter();
        round.Kill();
        var menu = round.Menu;

        Press(round, Key.Escape);

        Assert.True(menu.pausePanel!.ActiveSelf);
        Assert.True(menu.gameOverPanel!.ActiveSelf);
        Press(round, Key.Escape);
        Assert.False(menu.pausePanel.ActiveSelf);
        Assert.True(menu.gameOverPanel.ActiveSelf);
        Assert.True(menu.OneStar!.ActiveSelf);
        Assert.False(menu.controlsPanel!.ActiveSelf);
        // Closing the pause screen over the results must not start time again, unlike resuming a
        // running round.
        Assert.Equal(0f, round.World.Clock.TimeScale);
    }

    [Fact]
    public void Pause_freezes_the_round_and_a_second_back_press_resumes_it()
    {
        using var round = new RoundWorld();
        round.Enter();
        var menu = round.Menu;

        Press(round, Key.Escape);
        Assert.Equal(0f, round.World.Clock.TimeScale);
        Assert.Equal((true, false, false), (menu.pausePanel!.ActiveSelf, menu.controlsPanel!.ActiveSelf, menu.pauseButton!.ActiveSelf));

        Press(round, Key.Escape);
        Assert.Equal(1f, round.World.Clock.TimeScale);
        Assert.Equal((false, true, true), (menu.pausePanel.ActiveSelf, menu.controlsPanel.ActiveSelf, menu.pauseButton.ActiveSelf));

        // East on the gamepad works as back too. The pause it opens is closed through ResumeGame
        // itself, which must restart time as the key does.
        round.World.Input.Virtual.Press(GamepadButton.East);
        round.RunFrames(1);
        round.World.Input.Virtual.Release(GamepadButton.East);
        round.RunFrames(1);
        Assert.True(menu.pausePanel.ActiveSelf);
        menu.ResumeGame();
        Assert.Equal(1f, round.World.Clock.TimeScale);
    }

    [Fact]
    public void Main_menu_shows_the_loading_bar_filling_while_time_stands_still_then_scene_0()
    {
        using var round = new RoundWorld();
        round.Enter();
        round.Kill();
        var menu = round.Menu;
        var bar = menu.loadingSlider!;
        var values = new List<float>();

        menu.MainMenu();
        Assert.True(menu.LoadingPanel!.ActiveSelf);
        // The bar is read before each frame, while its scene is still the active one. The limit of
        // 600 frames makes a load that never ends fail at the scene check instead of hanging.
        for (var i = 0; i < 600 && round.World.Scenes.ActiveScene.BuildIndex != SceneIndex.MainMenu; i++)
        {
            values.Add(bar.Value);
            round.RunFrames(1);
        }

        Assert.Equal(SceneIndex.MainMenu, round.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(0f, round.World.Clock.TimeScale);
        Assert.NotEmpty(values);
        // Equal to its own sorted copy means the bar never went back. Standing still for some
        // frames is allowed, and the check for an empty list keeps this from passing without a
        // reading.
        Assert.Equal(values.Order(), values);
    }

    /// <summary>
    /// Down for one frame and up for one, so that a following call counts as a new press and not as
    /// the key still held.
    /// </summary>
    private static void Press(RoundWorld round, Key key)
    {
        round.World.Input.Virtual.Press(key);
        round.RunFrames(1);
        round.World.Input.Virtual.Release(key);
        round.RunFrames(1);
    }

    private static void GameObjectsOff(MenuManager menu)
    {
        Assert.False(menu.killcoinsUI!.ActiveSelf);
        Assert.False(menu.timecoinsUI!.ActiveSelf);
    }

    private static (bool Kills, bool Time, string? Badge) Shown(MenuManager menu)
    {
        string? badge = null;
        foreach (var b in new[] { menu.twoMultiplier, menu.threeMultipler, menu.fourMultipler, menu.fiveMultipler })
        {
            if (b!.ActiveSelf)
            {
                // Fails on a second active badge, so the name returned is that of the single one
                // shown, or null when none is.
                Assert.Null(badge);
                badge = b.Name;
            }
        }
        return (menu.killcoinsUI!.ActiveSelf, menu.timecoinsUI!.ActiveSelf, badge);
    }
}
