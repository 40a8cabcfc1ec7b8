/*
 * Checks when the login ladder is offered at menu start, what a claim pays and what is stored for
 * the next start. Two preferences decide the offer: the number of claims made and the date of the
 * last one. A restart of the app is played by building another MenuWorld on the same folder with a
 * later clock. Entries are addressed by a zero-based index, so the stored number of claims is also
 * the index of the entry that is due.
 */
using Plorvex.Menus;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Menus;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, so these worlds
/// do not overlap with those of the other menu tests.
/// </summary>
[Collection("World")]
public sealed class LoginRewardTests
{
    private static readonly DateTime Morning = new(2026, 12, 23, 9, 0, 0);

    [Fact]
    public void A_fresh_install_is_offered_day_one_and_the_claim_pays_and_records_it()
    {
        using var menu = new MenuWorld(now: Morning);
        var main = menu.Menu;
        var screen = main.loginRewardsScreen!;
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.False(Overlay(menu, 0, 0) || Overlay(menu, 0, 1));
        Assert.True(Overlay(menu, 1, 0) && Overlay(menu, 1, 1), "later days keep both overlays");

        menu.Click("Claim Button");

        Assert.False(screen.GameObject.ActiveSelf);
        Assert.Equal(1, menu.Prefs.GetInt(PreferenceKeys.LoginRewardDay));
        Assert.Equal(50, menu.ReadSave().totalCurrentCoins);
        // Only the calendar date is stored: a claim at 9:00 reads back as midnight of that day.
        Assert.Equal(Morning.Date, PreferenceDates.Read(menu.Prefs, PreferenceKeys.RewardDate));
        var sent = Assert.Single(menu.AnalyticsLines(), l => l.Contains(MenuNames.RewardEvent));
        Assert.Contains("\"day\":1", sent.Replace(" ", ""));
        menu.RunFrames(2);
        Assert.Equal("50", main.totalCoins!.Text);
    }

    [Fact]
    public void A_claim_at_23_59_is_offered_again_from_midnight_and_not_twice_in_a_day()
    {
        using var first = new MenuWorld(now: new DateTime(2026, 12, 23, 23, 59, 0));
        first.Click("Claim Button");
        // Ends the first run's world before the next one opens its folder. The outer object is
        // kept until the test ends, because its folder is still in use.
        first.Game.World.Dispose();

        using (var sameDay = new MenuWorld(folder: first.Folder, now: new DateTime(2026, 12, 23, 23, 59, 50)))
        {
            Assert.False(sameDay.Menu.loginRewardsScreen!.GameObject.ActiveSelf);
        }
        // One minute after the claim, and ten seconds after a start that offered nothing. The
        // change of date counts, not a span of 24 hours.
        using var nextDay = new MenuWorld(folder: first.Folder, now: new DateTime(2026, 12, 24, 0, 0, 0));
        Assert.True(nextDay.Menu.loginRewardsScreen!.GameObject.ActiveSelf);
    }

    [Fact]
    public void At_day_two_the_claimed_entries_lose_overlay_one_the_marker_moves_and_the_claim_is_the_shield()
    {
        using var menu = new MenuWorld(p =>
        {
            // Two claims, the last one three days ago: the third entry is due, so missed days
            // neither skip a step nor start the ladder again.
            p.SetInt(PreferenceKeys.LoginRewardDay, 2);
            PreferenceDates.Write(p, PreferenceKeys.RewardDate, Morning.Date.AddDays(-3));
        }, now: Morning);
        var screen = menu.Menu.loginRewardsScreen!;

        Assert.True(screen.GameObject.ActiveSelf);
        // The overlays show three states: claimed has the first on and the second off, due has
        // both off, and later has both on.
        Assert.True(Overlay(menu, 0, 0) && !Overlay(menu, 0, 1));
        Assert.True(Overlay(menu, 1, 0) && !Overlay(menu, 1, 1));
        Assert.False(Overlay(menu, 2, 0) || Overlay(menu, 2, 1));
        Assert.True(Overlay(menu, 3, 0) && Overlay(menu, 3, 1));
        Assert.Same(screen.GetChild(2), menu.Menu.loginRewardSelector!.Parent);

        menu.Click("Claim Button");
        var save = menu.ReadSave();
        Assert.Equal((1, 1), (save.currentShieldDamage, save.shieldRoundsLeft));
        Assert.Equal(3, menu.Prefs.GetInt(PreferenceKeys.LoginRewardDay));
    }

    /// <summary>
    /// Six is the ladder's exact end and 9 lies beyond it. No claim date is stored, so only the
    /// count can hold the offer back.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(9)]
    public void A_finished_ladder_is_never_offered_again(int claims)
    {
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.LoginRewardDay, claims), now: Morning.AddYears(1));
        Assert.False(menu.Menu.loginRewardsScreen!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Closing_without_a_claim_keeps_the_step_for_the_next_start()
    {
        using var first = new MenuWorld(p => p.SetInt(PreferenceKeys.LoginRewardDay, 3), now: Morning);
        first.Click("Close Button", first.Menu.loginRewardsScreen!.Parent!.GameObject);
        Assert.False(first.Menu.loginRewardsScreen!.GameObject.ActiveSelf);
        Assert.Equal(3, first.Prefs.GetInt(PreferenceKeys.LoginRewardDay));
        // Closing writes no claim date, which is why the start an hour later, on the same day,
        // offers the step again.
        Assert.False(first.Prefs.HasKey(PreferenceKeys.RewardDate));
        first.Game.World.Dispose();

        using var again = new MenuWorld(folder: first.Folder, now: Morning.AddHours(1));
        Assert.True(again.Menu.loginRewardsScreen!.GameObject.ActiveSelf);
        Assert.Same(again.Menu.loginRewardsScreen.GetChild(3), again.Menu.loginRewardSelector!.Parent);
    }

    [Fact]
    public void The_six_rewards_land_in_the_save_file_whatever_days_are_skipped()
    {
        // Seven menu starts share this folder, so the test creates it itself and removes it in the
        // finally block even when a claim fails.
        var folder = Directory.CreateTempSubdirectory("plorvex-ladder-").FullName;
        try
        {
            var day = Morning;
            // Days to wait after each claim. Starting on 23 December, the claims fall on 24, 28
            // and 29 December, then 28 and 30 January, and the last start is on 31 January.
            int[] gaps = [1, 4, 1, 30, 2, 1];
            for (var claim = 1; claim <= 6; claim++)
            {
                using var menu = new MenuWorld(folder: folder, now: day);
                Assert.True(menu.Menu.loginRewardsScreen!.GameObject.ActiveSelf, $"claim {claim} offered");
                menu.Click("Claim Button");
                Assert.Equal(claim, menu.Prefs.GetInt(PreferenceKeys.LoginRewardDay));
                day = day.AddDays(gaps[claim - 1]);
            }
            using var last = new MenuWorld(folder: folder, now: day);
            Assert.False(last.Menu.loginRewardsScreen!.GameObject.ActiveSelf);
            var save = last.ReadSave();
            // Three of the six rewards are coins. The others are the shield, the multiplier and
            // the skin checked below.
            Assert.Equal(50 + 100 + 100, save.totalCurrentCoins);
            Assert.Equal((1, 1), (save.currentShieldDamage, save.shieldRoundsLeft));
            Assert.Equal((2, 5), (save.multiplier, save.multiplierRoundsLeft));
            Assert.Contains("Skin2", save.unlockedItems);
            // The lines of the earlier runs are still there on the last start, so the count covers
            // the whole ladder, one event for each claim.
            Assert.Equal(6, last.AnalyticsLines().Count(l => l.Contains(MenuNames.RewardEvent)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("not a date at all")]
    // a day after it is past the calendar's end
    [InlineData("9999-12-31T23:00:00")]
    public void An_unreadable_reward_date_counts_as_no_claim_the_day_is_offered_and_the_menu_starts_in_full(string stored)
    {
        // One claim is stored with a date that cannot be used. For the second row, adding a day
        // would go past DateTime.MaxValue, which throws in .NET, yet the start-up must get
        // through.
        using var menu = new MenuWorld(p =>
        {
            p.SetInt(PreferenceKeys.LoginRewardDay, 1);
            p.SetString(PreferenceKeys.RewardDate, stored);
        }, now: Morning);
        menu.RunFrames(2);

        Assert.True(menu.Menu.loginRewardsScreen!.GameObject.ActiveSelf);
        var music = menu.World.FindWithTag(GameTags.Settings)!.GetComponent<MusicManager>()!;
        // the menu's start-up went on past the ladder, and nothing failed
        Assert.Same(music.menuMusic, music.aud!.Clip);
        Assert.Empty(menu.Game.Logs.Errors);

        menu.Menu.ClaimLoginReward();
        Assert.Equal(2, menu.Prefs.GetInt(PreferenceKeys.LoginRewardDay));
    }

    /// <summary>
    /// Reads one of the two overlays, child 0 or 1, of a ladder entry. Entry 2, for example, is day
    /// three.
    /// </summary>
    private static bool Overlay(MenuWorld menu, int entry, int overlay) =>
        menu.Menu.loginRewardsScreen!.GetChild(entry).GetChild(overlay).GameObject.ActiveSelf;
}
