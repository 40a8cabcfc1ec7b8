/*
 * Follows the daily login reward through the calendar button, the claim button and what each claim
 * leaves behind. The tests set the stored day, the reward date and the clock, press the buttons as
 * a player would, and then read the coins from the save file and the day from the preferences.
 * Those two are stored apart, so a claim is right only if both move together. The sums used are 50
 * coins for day one and 100 for day two.
 */
using Plorvex.Menus;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Menus;

/// <summary>
/// The daily ladder reached from the main menu at any time, what it shows and pays for stored values out of
/// range, and a grant that fails.
/// </summary>
[Collection("World")]
public sealed class DailyLadderAccessTests
{
    private static readonly DateTime Morning = new(2026, 12, 23, 9, 0, 0);

    [Fact]
    public void After_later_the_calendar_button_reopens_the_ladder_and_its_dot_says_a_claim_waits()
    {
        using var menu = new MenuWorld(now: Morning);
        var main = menu.Menu;
        var screen = main.loginRewardsScreen!.GameObject;
        // Closed without claiming, so the reward is still due and the dot has to show.
        menu.Click("Close Button", menu.Find("Login Reward"));
        menu.RunFrames(2);
        Assert.False(screen.ActiveSelf);
        Assert.True(menu.Find("Claim Dot", main.MenuScreen).ActiveSelf);

        menu.Click("Daily Button", main.MenuScreen);
        menu.RunFrames(2);
        Assert.True(screen.ActiveSelf);
        menu.Click("Claim Button");
        menu.RunFrames(2);

        Assert.Equal(50, menu.ReadSave().totalCurrentCoins);
        Assert.False(menu.Find("Claim Dot", main.MenuScreen).ActiveSelf);

        // Opened again the same day it shows the ladder, but nothing more is paid; the next day's marker says
        // what the button says.
        var daily = menu.Find<Platform.UI.Button>("Daily Button", main.MenuScreen);
        // Opened by focus and Enter this time, so that there is a selected button for the focus to
        // return to when the screen closes.
        daily.Select();
        menu.RunFrames(2);
        menu.Tap(Platform.Input.Key.Enter);
        menu.RunFrames(2);
        Assert.True(screen.ActiveSelf);
        Assert.False(menu.Find<Platform.UI.Button>("Claim Button").Interactable);
        Assert.Equal(MainMenu.ClaimedText, menu.Find<Platform.UI.Label>("Text", menu.Find("Today Tag")).Text);
        Assert.Equal(MainMenu.ClaimedText, menu.Find("Claim Button").GetComponentInChildren<Platform.UI.Label>()!.Text);
        // The marker already stands on the next day although its reward cannot be claimed yet.
        Assert.Equal("Day 2", main.loginRewardSelector!.Parent!.GameObject.Name);
        // Calls the claim directly, past the disabled button: the method itself must refuse a
        // second payment on the same day.
        main.ClaimLoginReward();
        Assert.Equal(50, menu.ReadSave().totalCurrentCoins);
        Assert.Equal(1, menu.Prefs.GetInt(PreferenceKeys.LoginRewardDay));

        // Closed, the focus is back on the button that opened it.
        menu.Tap(Platform.Input.Key.Escape);
        menu.RunFrames(2);
        Assert.False(screen.ActiveSelf);
        Assert.Same(daily, menu.Ui.Selected);
    }

    [Fact]
    public void A_menu_left_open_past_midnight_offers_the_next_day()
    {
        using var menu = new MenuWorld(now: new DateTime(2026, 12, 23, 23, 59, 0));
        var main = menu.Menu;
        menu.Click("Claim Button");
        menu.RunFrames(2);
        Assert.False(menu.Find("Claim Dot", main.MenuScreen).ActiveSelf);

        // Only the clock moves, from 23:59:00 to 00:00:05. The menu is neither reloaded nor
        // touched, so it has to look at the date by itself while it runs.
        menu.Clock.Now = new DateTime(2026, 12, 24, 0, 0, 5);
        menu.Game.RunFor(2f);
        Assert.True(menu.Find("Claim Dot", main.MenuScreen).ActiveSelf, "the menu did not notice the new day");

        menu.Click("Daily Button", main.MenuScreen);
        menu.RunFrames(2);
        Assert.True(menu.Find<Platform.UI.Button>("Claim Button").Interactable);
        menu.Click("Claim Button");
        Assert.Equal(2, menu.Prefs.GetInt(PreferenceKeys.LoginRewardDay));
        // 50 for the first day and 100 for the second.
        Assert.Equal(150, menu.ReadSave().totalCurrentCoins);
    }

    [Fact]
    public void A_finished_ladder_has_no_calendar_button()
    {
        // A stored day of 6 means the whole ladder has been claimed, so there is nothing left to
        // open.
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.LoginRewardDay, 6), now: Morning);
        Assert.False(menu.Find("Daily Button", menu.Menu.MenuScreen).ActiveSelf);
    }

    /// <summary>
    /// One number outside the ladder and two values of the wrong type; all three must be treated as
    /// if no day had been claimed.
    /// </summary>
    public static TheoryData<string, Action<Platform.Storage.PreferenceStore>> OutOfRange => new()
    {
        { "below zero", p => p.SetInt(PreferenceKeys.LoginRewardDay, -3) },
        { "a text", p => p.SetString(PreferenceKeys.LoginRewardDay, "three") },
        { "a float", p => p.SetFloat(PreferenceKeys.LoginRewardDay, 2.5f) },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_stored_day_out_of_range_shows_day_one_and_the_claim_pays_and_stores_day_one(string stored, Action<Platform.Storage.PreferenceStore> prefs)
    {
        // The text only names the case in the test results; it is discarded here so that the
        // parameter counts as used.
        _ = stored;
        using var menu = new MenuWorld(prefs, now: Morning);
        var main = menu.Menu;
        Assert.True(main.loginRewardsScreen!.GameObject.ActiveSelf);
        // The first child is day one, so the marker has to sit on it.
        Assert.Same(main.loginRewardsScreen.GetChild(0), main.loginRewardSelector!.Parent);

        menu.Click("Claim Button");

        Assert.Equal(50, menu.ReadSave().totalCurrentCoins);
        Assert.Equal(1, menu.Prefs.GetInt(PreferenceKeys.LoginRewardDay));
        var sent = Assert.Single(menu.AnalyticsLines(), l => l.Contains(MenuNames.RewardEvent));
        // Spaces are removed so that the check does not depend on how the JSON is laid out.
        Assert.Contains("\"day\":1", sent.Replace(" ", ""));
    }

    [Fact]
    public void A_grant_that_fails_does_not_advance_the_day_and_the_next_press_pays_the_same_day()
    {
        using var menu = new MenuWorld(p =>
        {
            // Day one was claimed yesterday, so day two and its 100 coins are due now.
            p.SetInt(PreferenceKeys.LoginRewardDay, 1);
            PreferenceDates.Write(p, PreferenceKeys.RewardDate, Morning.Date.AddDays(-1));
        }, s => s.totalCurrentCoins = 7, now: Morning);
        var main = menu.Menu;
        // The save file vanishes under the game: the coins cannot be written.
        File.Delete(Path.Combine(menu.Folder, SaveFile.FileName));

        menu.Click("Claim Button");
        // The second press meets the same failure. It shows that the first neither closed the
        // screen nor marked the day as claimed.
        menu.Click("Claim Button");

        Assert.Equal(1, menu.Prefs.GetInt(PreferenceKeys.LoginRewardDay));
        Assert.Equal(Morning.Date.AddDays(-1), PreferenceDates.Read(menu.Prefs, PreferenceKeys.RewardDate));
        // The balance in memory has to stay at 7 as well; coins left there would be written by the
        // next save and paid again by the retry.
        Assert.Equal(7, menu.Hub.saveGame.totalCurrentCoins);
        Assert.True(main.loginRewardsScreen!.GameObject.ActiveSelf, "the day's reward is still to be had");
        Assert.DoesNotContain(menu.AnalyticsLines(), l => l.Contains(MenuNames.RewardEvent));

        // Writes the file anew, so the next claim can be stored: 7 + 100 = 107.
        menu.Hub.saveGame.SaveToFile();
        menu.Click("Claim Button");

        Assert.Equal(2, menu.Prefs.GetInt(PreferenceKeys.LoginRewardDay));
        Assert.Equal(107, menu.ReadSave().totalCurrentCoins);
        Assert.False(main.loginRewardsScreen.GameObject.ActiveSelf);
    }
}
