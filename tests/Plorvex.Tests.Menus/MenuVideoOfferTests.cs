/*
 * Checks the shield and coins offers on the main menu against a simulated menu world whose
 * preferences and save are seeded before it starts. Two tests gain a shield, by the daily reward
 * or by purchase, and expect the shield offer to disappear. The third skips a video with Escape,
 * expects nothing to have changed, then watches one to the end and expects the prize. Tests that
 * play a video first wait until its placement is ready.
 */
using Plorvex.Content.Menus;
using Plorvex.Menus;
using Plorvex.Platform.Ads;
using Plorvex.Platform.Desktop.Ads;
using Plorvex.Platform.Input;
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Tests.Menus;

/// <summary>The main menu's video offers: when the shield offer may show, and what a skipped video leaves behind.</summary>
[Collection("World")]
public sealed class MenuVideoOfferTests
{
    private static readonly DateTime Morning = new(2026, 12, 23, 9, 0, 0);

    [Fact]
    public void The_free_shield_offer_goes_when_the_days_reward_brings_a_shield()
    {
        using var menu = new MenuWorld(p =>
        {
            p.SetInt(PreferenceKeys.GameCount, 5);
            p.SetInt(PreferenceKeys.LoginRewardDay, 2);
            // Day 2 was claimed yesterday by the fixed clock, so today's claim continues the run
            // and gives day 3.
            PreferenceDates.Write(p, PreferenceKeys.RewardDate, Morning.Date.AddDays(-1));
        }, now: Morning);
        var main = menu.Menu;
        Assert.True(main.shieldAdButton!.ActiveSelf);

        menu.Click("Claim Button"); // day 3: a shield
        menu.RunFrames(2);

        Assert.True(menu.Hub.HasShield());
        Assert.False(main.shieldAdButton.ActiveSelf);
    }

    [Fact]
    public void The_free_shield_offer_goes_when_a_shield_is_bought_and_a_bought_shield_is_never_replaced()
    {
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.GameCount, 5), s => s.totalCurrentCoins = 1000);
        var main = menu.Menu;
        main.CloseLoginReward();
        Assert.True(main.shieldAdButton!.ActiveSelf);
        menu.Click("Shop Button", main.MenuScreen);
        var page = main.shopScreen!.GetComponentInChildren<ShopMainPage>()!;
        menu.Click("Shields Tile", page.GameObject);
        menu.RunFrames(3);
        // The index relies on the order of the page's ShopScreens; reordering them would make the
        // test look in another section.
        var shop = page.ShopScreens[4].GetComponent<ShopManager>()!;
        menu.Click("Shield2", shop.GameObject);
        ShopClicks.Buy(menu, shop);
        menu.Click("Back Button", shop.GameObject);
        menu.Click("Back Button", page.GameObject);
        menu.RunFrames(2);

        Assert.True(main.MenuScreen!.ActiveSelf);
        Assert.False(main.shieldAdButton.ActiveSelf);
        // Whatever reaches the offer while the shield lasts leaves the bought shield as it is: with a video ready,
        // so one would be shown, and for as long as a whole one plays, so one shown would have paid out.
        var video = (DesktopRewardedVideo)menu.World.Services.Get<IRewardedVideoService>()!;
        Assert.True(menu.Game.RunUntil(() => video.IsReady(AdManager.ShieldVideoPlacement), 300), "the video never became ready");
        // Called directly, because the offer's button is hidden by now and could not be clicked.
        main.ShieldAd();
        menu.Game.RunFor(video.VideoSeconds + 1f);
        Assert.False(video.IsShowing);
        var save = menu.ReadSave();
        // The bought values are compared twice, in the save read back and in the hub's own copy,
        // so a change to just one of them is caught too.
        Assert.Equal((3, 10), (save.currentShieldDamage, save.shieldRoundsLeft));
        Assert.Equal((3, 10), (menu.Hub.saveGame.currentShieldDamage, menu.Hub.saveGame.shieldRoundsLeft));
        Assert.False(main.shieldPrize!.ActiveSelf);
    }

    /// <summary>
    /// The game count selects the offer: 5 brings up the shield, 3 the coins. The placement must
    /// belong to the same offer, as the test waits for that video.
    /// </summary>
    public static TheoryData<int, string, string> Offers => new()
    {
        { 5, "Shield Offer", AdManager.ShieldVideoPlacement },
        { 3, "Coins Offer", AdManager.CoinsVideoPlacement },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Escape_during_the_video_grants_nothing_and_leaves_the_offer_where_it_was(int gameCount, string offer, string placement)
    {
        // Starting with 10 coins gives the later check an exact amount, so a payout for the
        // skipped video would show.
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.GameCount, gameCount), s => s.totalCurrentCoins = 10);
        var main = menu.Menu;
        main.CloseLoginReward();
        var video = (DesktopRewardedVideo)menu.World.Services.Get<IRewardedVideoService>()!;
        Assert.True(menu.Game.RunUntil(() => video.IsReady(placement), 300), "the video never became ready");
        var button = menu.Find(offer, main.MenuScreen);
        Assert.True(button.ActiveSelf);

        menu.Click(offer, main.MenuScreen);
        Assert.True(menu.Game.RunUntil(() => video.IsShowing, 60));
        // Lets the video play for a while first, so that Escape interrupts it midway.
        menu.RunFrames(30);
        menu.Tap(Key.Escape);
        menu.RunFrames(5);

        Assert.False(video.IsShowing);
        // Escape must end only the video, and not reach the menu beneath as a wish to quit.
        Assert.False(menu.World.Application.QuitRequested);
        Assert.True(button.ActiveSelf, "the skipped video took the offer with it");
        Assert.False(main.shieldPrize!.ActiveSelf || main.coinsPrize!.ActiveSelf);
        Assert.False(menu.Hub.HasShield());
        Assert.Equal(10, menu.ReadSave().totalCurrentCoins);

        // Watched to the end the next time, it pays and the offer is gone.
        Assert.True(menu.Game.RunUntil(() => video.IsReady(placement), 300));
        menu.Click(offer, main.MenuScreen);
        // Either prize will do, as the test serves both offers; the video must also have closed
        // before the offer is checked.
        Assert.True(menu.Game.RunUntil(() => !video.IsShowing && (main.shieldPrize.ActiveSelf || main.coinsPrize!.ActiveSelf), 60 * 20));
        Assert.False(button.ActiveSelf);
    }
}
