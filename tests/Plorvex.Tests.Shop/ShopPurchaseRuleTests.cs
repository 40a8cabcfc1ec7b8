/*
 * Checks what a purchase costs and what the shop refuses, by clicking through a menu world and
 * reading the save back afterwards. A price is settled in order: a usable remote price, then the
 * stored one, then the built-in one. The remote cases serve a JSON body from a loopback server and
 * must wait for its delivery before they check anything. ShopClicks opens a section by its index
 * in ShopCatalog.Sections and carries out the purchase.
 */
using System.Text;
using Plorvex.Content.Menus;
using Plorvex.Menus;
using Plorvex.Platform.Desktop.RemoteConfig;

namespace Plorvex.Tests.Menus;

/// <summary>What a purchase costs and gives: the price rule, the fallback prices, multipliers and the way back.</summary>
[Collection("World")]
public sealed class ShopPurchaseRuleTests
{
    /// <summary>
    /// Both constants are positions in ShopCatalog.Sections and must follow its order.
    /// </summary>
    private const int Characters = 0;
    private const int Multipliers = 5;

    /// <summary>
    /// The argument is the number of coins above the price. With 0 the purchase goes through and
    /// leaves nothing. With -1 it is refused.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void Coins_equal_to_the_price_buy_the_item(int coinsAbovePrice, bool bought)
    {
        var price = ShopCatalog.Sections[Characters].Items[0].FallbackPrice;
        using var menu = new MenuWorld(save: s => s.totalCurrentCoins = price + coinsAbovePrice);
        var shop = ShopClicks.Open(menu, Characters);

        ShopClicks.Buy(menu, shop);

        var save = menu.ReadSave();
        Assert.Equal(!bought, shop.coinWarning!.ActiveSelf);
        // After a purchase, price + coinsAbovePrice - price leaves just coinsAbovePrice. A refusal
        // must leave the full sum.
        Assert.Equal(bought ? coinsAbovePrice : price + coinsAbovePrice, save.totalCurrentCoins);
        Assert.Equal(bought ? ["Skin0"] : [], save.unlockedItems);
    }

    public static TheoryData<int?, int?, int> MissingOrInvalidRemotePrices => new()
    {
        // stored price of the last item before (null: none), remote price sent for it (null: key missing), its price now
        { null, null, 900 },
        { 777, null, 777 },
        { 0, null, 900 }, // a 0 kept by an older version is no price
        { null, 0, 900 },
        { 640, 0, 640 },
        { null, 650, 650 },
    };

    [Theory]
    [MemberData(nameof(MissingOrInvalidRemotePrices))]
    public void A_remote_price_that_is_missing_or_zero_falls_back_to_the_stored_then_the_built_in_price(int? stored, int? sent, int expected)
    {
        var section = ShopCatalog.Sections[Characters];
        var last = section.Items.Count - 1;
        // The table above relies on 900 being the built-in price of the last item, so a changed
        // catalog fails here with a clear cause.
        Assert.Equal(900, section.Items[last].FallbackPrice);
        var json = new StringBuilder("{");
        // All items before the last get a valid price, 500 for the first. That value is the sign
        // awaited below that the delivery has arrived.
        for (var i = 0; i < last; i++)
        {
            json.Append(i > 0 ? "," : "").Append('"').Append(section.RemoteKey(i)).Append("\":").Append(500 + i);
        }
        // A null leaves the key out of the JSON, while a 0 is really sent. Both must lead to the
        // same fallback.
        if (sent is { } price)
        {
            json.Append(",\"").Append(section.RemoteKey(last)).Append("\":").Append(price);
        }
        json.Append('}');
        using var server = new Testing.LoopbackHttpServer(Testing.LoopbackHttpServer.Json(json.ToString()));
        using var menu = new MenuWorld(p =>
            {
                if (stored is { } kept)
                {
                    p.SetInt(section.PreferenceKey(last), kept);
                }
            }, s => s.totalCurrentCoins = 5000,
            arguments: new Dictionary<string, string> { [RemoteConfigService.AddressArgument] = server.Address });
        var shop = ShopClicks.Open(menu, Characters);

        // The delivery arrives over HTTP in real time, so the wait goes by the clock and not by a
        // fixed number of frames.
        Assert.True(menu.RunUntilByClock(() => shop.prices.Count > 0 && shop.prices[0] == 500), "no remote delivery");

        Assert.Equal(expected, shop.prices[last]);
        // The settled price is also written back to the preferences, so a stored 0 is replaced by
        // 900.
        Assert.Equal(expected, menu.Prefs.GetInt(section.PreferenceKey(last)));
        menu.Click(section.ItemName(last), shop.GameObject);
        ShopClicks.Buy(menu, shop);
        Assert.Equal(5000 - expected, menu.ReadSave().totalCurrentCoins);
    }

    [Fact]
    public void Stored_prices_with_a_gap_fill_it_from_the_built_in_price_never_zero()
    {
        var section = ShopCatalog.Sections[Characters];
        using var menu = new MenuWorld(p =>
        {
            // Only the first price is usable. The second is 0, the fourth is text, and the third
            // and fifth are missing. Each of these takes its own built-in price and leaves the 111
            // alone.
            p.SetInt(section.PreferenceKey(0), 111);
            p.SetInt(section.PreferenceKey(1), 0);
            p.SetString(section.PreferenceKey(3), "cheap");
        });
        var shop = ShopClicks.Open(menu, Characters);

        Assert.Equal([111, section.Items[1].FallbackPrice, section.Items[2].FallbackPrice, section.Items[3].FallbackPrice, section.Items[4].FallbackPrice],
            shop.prices);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    public void An_active_multiplier_is_never_replaced_from_the_shop(int factor, int rounds)
    {
        using var menu = new MenuWorld(save: s =>
        {
            s.totalCurrentCoins = 5000;
            s.multiplier = factor;
            s.multiplierRoundsLeft = rounds;
        });
        var shop = ShopClicks.Open(menu, Multipliers);

        Assert.True(shop.alreadyActive!.ActiveSelf);
        menu.RunFrames(1);
        Assert.StartsWith($"\u00d7{factor} active, {rounds} rounds left", menu.Find<Platform.UI.Label>("Text", shop.alreadyActive).Text, StringComparison.Ordinal);
        for (var item = 0; item < ShopCatalog.Sections[Multipliers].Items.Count; item++)
        {
            // The Buy button is hidden for each item, and Buy is then called directly. The refusal
            // therefore has to be in the purchase itself and not only in the hidden button.
            menu.Click(ShopCatalog.Sections[Multipliers].ItemName(item), shop.GameObject);
            Assert.False(shop.BuyButton!.ActiveSelf, "a multiplier is offered over the active one");
            shop.Buy();
        }

        var save = menu.ReadSave();
        Assert.Equal((factor, rounds, 5000), (save.multiplier, save.multiplierRoundsLeft, save.totalCurrentCoins));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shop_returns_to_the_screen_it_was_opened_from(bool fromLoadout)
    {
        using var menu = new MenuWorld();
        var main = menu.Menu;
        main.CloseLoginReward();
        if (fromLoadout)
        {
            menu.Click("Play Button", main.MenuScreen);
            menu.Click("Shop Button", main.RegularSelectionMenu);
        }
        else
        {
            menu.Click("Shop Button", main.MenuScreen);
        }
        Assert.Same(main.shopScreen, main.currentScreen);
        var page = main.shopScreen!.GetComponentInChildren<ShopMainPage>()!;
        menu.Click("Back Button", page.GameObject);

        var expected = fromLoadout ? main.RegularSelectionMenu : main.MenuScreen;
        Assert.Same(expected, main.currentScreen);
        Assert.True(expected!.ActiveSelf);
        Assert.False(main.shopScreen.ActiveSelf);
        // The main screen may be active again only if the shop was opened from it. From the
        // loadout it must stay hidden behind the selection screen.
        Assert.Equal(!fromLoadout, main.MenuScreen!.ActiveSelf);
    }
}
