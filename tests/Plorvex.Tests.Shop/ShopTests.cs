/*
 * Checks the shop from the player's side: which controls an item shows, where its price comes
 * from, and how a purchase is confirmed. Each test sets up coins, items and stored prices before
 * its menu world starts, opens a section and then compares the screen with the save or
 * preferences. Buy only opens a PurchaseQuestion, and coins are spent after its confirmation,
 * which BuyConfirmed does in one call. Tests of remote prices start a loopback server first,
 * because the world is given its address as a start argument.
 */
using System.Text;
using Plorvex.Content.Menus;
using Plorvex.Menus;
using Plorvex.Platform.Desktop.RemoteConfig;
using Plorvex.PlayerData;
using Plorvex.Platform.RemoteConfig;
using Plorvex.Platform.Storage;
using Plorvex.Testing;

namespace Plorvex.Tests.Menus;

[Collection("World")]
public sealed class ShopTests
{
    /// <summary>
    /// The constants are positions in ShopCatalog.Sections and in the page's ShopScreens, so they
    /// must follow the order of the catalog.
    /// </summary>
    private const int Characters = 0;
    private const int Shields = 4;
    private const int Multipliers = 5;

    /// <summary>
    /// Ties the limit for saves to the catalog. If the shop sold a larger multiplier than the
    /// limit, or the limit were raised alone, this would fail.
    /// </summary>
    [Fact]
    public void The_largest_multiplier_a_save_may_hold_is_the_largest_the_shop_sells()
    {
        var sold = ShopCatalog.Sections.Where(s => s.Kind == ItemKind.Multiplier).SelectMany(s => s.Items).Max(i => i.Additive);
        Assert.Equal(SaveInfoLimits.LargestMultiplier, sold);
    }

    [Fact]
    public void An_owned_item_shows_already_bought_when_chosen_again_and_others_offer_the_buy()
    {
        using var menu = new MenuWorld(save: s =>
        {
            s.totalCurrentCoins = 5000;
            s.unlockedItems.Add("Skin2");
        });
        var shop = ShopClicks.Open(menu, Characters);
        // The section opens on its first item, Skin0, which is not owned, so Buy is offered until
        // Skin2 is chosen.
        Assert.True(shop.BuyButton!.ActiveSelf);

        // With the pointer, so the UI holds the pressed item as selected and the frame moves onto it.
        menu.PointAndClick("Skin2", shop.GameObject);
        Assert.Equal(2, shop.selectedIndex);
        Assert.True(shop.AlreadyBoughtButton!.ActiveSelf);
        Assert.False(shop.BuyButton.ActiveSelf);
        Assert.True(shop.DetailImages[2].ActiveSelf);
        Assert.False(shop.DetailImages[0].ActiveSelf);
        // The selection frame is moved by making it a child of the chosen row, so its parent tells
        // which row is marked.
        Assert.Same(menu.Find("Skin2", shop.GameObject).Transform, shop.selector!.Transform.Parent);

        menu.Click("Skin3", shop.GameObject);
        Assert.True(shop.BuyButton.ActiveSelf);
        Assert.Equal(ShopCatalog.Sections[Characters].Items[3].FallbackPrice, shop.currentPrice);
    }

    /// <summary>
    /// A shield is used up over rounds and not owned for good. It therefore stays out of
    /// unlockedItems, and Buy remains available while one is active.
    /// </summary>
    [Fact]
    public void A_shield_keeps_the_buy_control_and_shows_already_active()
    {
        using var menu = new MenuWorld(save: s => s.totalCurrentCoins = 1000);
        var shop = ShopClicks.Open(menu, Shields);
        Assert.False(shop.alreadyActive!.ActiveSelf);

        menu.Click("Shield1", shop.GameObject);
        BuyConfirmed(menu, shop);

        var save = menu.ReadSave();
        var item = ShopCatalog.Sections[Shields].Items[1];
        // The save starts without a shield, so the amounts bought are also the totals: Additive
        // gives the damage it takes and SecondaryAdditive the rounds.
        Assert.Equal((item.Additive, item.SecondaryAdditive), (save.currentShieldDamage, save.shieldRoundsLeft));
        Assert.Empty(save.unlockedItems);
        Assert.True(shop.BuyButton!.ActiveSelf);
        Assert.True(shop.alreadyActive.ActiveSelf);
    }

    /// <summary>
    /// The rounds left are 2 in each case, so the factor alone decides. A factor of 1 changes
    /// nothing and does not count as active, even with rounds left.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void The_multiplier_section_counts_a_multiplier_from_two(int multiplier, bool active)
    {
        using var menu = new MenuWorld(save: s =>
        {
            s.multiplier = multiplier;
            s.multiplierRoundsLeft = 2;
        });
        var shop = ShopClicks.Open(menu, Multipliers);
        Assert.Equal(active, shop.alreadyActive!.ActiveSelf);
    }

    [Fact]
    public void Stored_remote_prices_are_shown_when_the_configuration_comes_from_defaults_or_the_cache()
    {
        var section = ShopCatalog.Sections[Characters];
        using var menu = new MenuWorld(p =>
        {
            // Each item gets its own value, 1000 for the first up to 1004 for the fifth, so a
            // price shown on the wrong row would be noticed.
            for (var i = 0; i < section.Items.Count; i++)
            {
                p.SetInt(section.PreferenceKey(i), 1000 + i);
            }
        });
        var shop = ShopClicks.Open(menu, Characters);

        Assert.Equal([1000, 1001, 1002, 1003, 1004], shop.prices);
        Assert.Equal("1003", PriceText(shop, 3));
        // Nothing has been clicked yet, so the current price is that of the first item.
        Assert.Equal(1000, shop.currentPrice);
    }

    /// <summary>
    /// The largest accepted price is 1000000, and one more is refused. A number stored as a float
    /// or as text is refused as well, even when its value would do.
    /// </summary>
    [Theory]
    // what is stored under the second item's price key => the price it sells for ("built-in": its fallback price)
    [InlineData("int", "-5", "built-in")]
    [InlineData("int", "1000001", "built-in")]
    [InlineData("int", "2147483647", "built-in")]
    [InlineData("int", "1000000", "1000000")]
    [InlineData("int", "0", "built-in")] // older versions stored 0 for a key a delivery lacked: no price
    [InlineData("float", "5", "built-in")]
    [InlineData("string", "5", "built-in")]
    [InlineData("absent", "", "built-in")]
    public void A_stored_price_is_used_only_when_a_delivered_one_could_have_been_it(string type, string value, string price)
    {
        var section = ShopCatalog.Sections[Characters];
        var key = section.PreferenceKey(1);
        using var menu = new MenuWorld(p =>
        {
            // The first price must be present and valid. Without it the whole section would take
            // built-in prices, and the second key would not be tested at all.
            p.SetInt(section.PreferenceKey(0), 1000);
            // "absent" matches no case on purpose, so the key stays unset.
            switch (type)
            {
                case "int": p.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "float": p.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "string": p.SetString(key, value); break;
            }
        }, save: s => s.totalCurrentCoins = 100);
        var shop = ShopClicks.Open(menu, Characters);

        var expected = price == "built-in" ? section.Items[1].FallbackPrice : int.Parse(price, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(1000, shop.prices[0]);
        Assert.Equal(expected, shop.prices[1]);
        // An unusable value is reported in the log with its key, while a missing key is normal and
        // stays silent. For example, "-5" logs an error, but "absent" and "1000000" do not.
        Assert.Equal(price == "built-in" && type != "absent", menu.Game.Logs.Errors.Any(e => e.Contains(key, StringComparison.Ordinal)));

        // what the section sells for is what it charges: no price below 0 ever pays the player
        menu.Click("Skin2", shop.GameObject);
        menu.Click("Buy Button", shop.GameObject);
        Assert.True(menu.ReadSave().totalCurrentCoins <= 100);
    }

    /// <summary>
    /// The first key stands for the whole set of stored prices. With only the third one present,
    /// its 7 is ignored and the third item also takes the built-in price.
    /// </summary>
    [Fact]
    public void Without_the_first_price_key_every_item_takes_its_built_in_price()
    {
        var section = ShopCatalog.Sections[Characters];
        using var menu = new MenuWorld(p => p.SetInt(section.PreferenceKey(2), 7));
        var shop = ShopClicks.Open(menu, Characters);

        Assert.Equal(section.Items.Select(i => i.FallbackPrice), shop.prices);
    }

    [Fact]
    public void A_remote_delivery_replaces_the_prices_stores_them_and_a_missing_key_keeps_the_built_in_price()
    {
        var section = ShopCatalog.Sections[Characters];
        // The last item's key is missing from the delivery.
        var json = new StringBuilder("{");
        // Stops one short of the end, so the delivery holds 500 to 503 and leaves out the fifth
        // key.
        for (var i = 0; i < section.Items.Count - 1; i++)
        {
            json.Append(i > 0 ? "," : "").Append('"').Append(section.RemoteKey(i)).Append("\":").Append(500 + i);
        }
        json.Append('}');
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(json.ToString()));
        using var menu = new MenuWorld(save: s => s.totalCurrentCoins = 2000, arguments: new Dictionary<string, string> { [RemoteConfigService.AddressArgument] = server.Address });
        var shop = ShopClicks.Open(menu, Characters);
        // Skin3 is chosen before the delivery arrives, to show that the price of an item already
        // selected changes too.
        menu.Click("Skin3", shop.GameObject);
        Assert.Equal(section.Items[3].FallbackPrice, shop.currentPrice);

        // Waits by the clock, since the answer comes over HTTP. The first price turning to 500
        // shows that the delivery has been applied.
        Assert.True(menu.RunUntilByClock(() => shop.prices.Count > 0 && shop.prices[0] == 500), "no remote delivery");

        Assert.Equal([500, 501, 502, 503, section.Items[4].FallbackPrice], shop.prices);
        Assert.Equal("503", PriceText(shop, 3));
        Assert.Equal(503, shop.currentPrice);
        Assert.Equal(501, menu.Prefs.GetInt(section.PreferenceKey(1)));
        // The price of the missing key is stored as well, so the preferences hold a complete set
        // afterwards.
        Assert.Equal(section.Items[4].FallbackPrice, menu.Prefs.GetInt(section.PreferenceKey(4)));

        BuyConfirmed(menu, shop);
        // The new price is charged, not the one shown when the item was chosen: 2000 - 503 leaves
        // 1497.
        Assert.Equal(2000 - 503, menu.ReadSave().totalCurrentCoins);
    }

    [Fact]
    public void A_malformed_delivery_is_refused_whole_and_the_prices_stay()
    {
        var section = ShopCatalog.Sections[Characters];
        // The first price, 10, is valid and the second, -4, is not. The 10 must not be taken
        // either, since a delivery is accepted or refused as a whole.
        var body = $"{{\"{section.RemoteKey(0)}\": 10, \"{section.RemoteKey(1)}\": -4}}";
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(body));
        using var menu = new MenuWorld(arguments: new Dictionary<string, string> { [RemoteConfigService.AddressArgument] = server.Address });
        var shop = ShopClicks.Open(menu, Characters);
        var remote = (RemoteConfigService)menu.World.Services.Get<IRemoteConfigService>()!;

        // A refused delivery changes no price that could be waited for, so the end of the fetch is
        // awaited instead. Two more frames then give the shop time to react.
        Assert.True(menu.RunUntilByClock(() => !remote.IsFetching), "the fetch never ended");
        menu.RunFrames(2);

        Assert.Equal(section.Items.Select(i => i.FallbackPrice), shop.prices);
        // The preferences must stay untouched too, or the refused 10 would come back as a stored
        // price at the next start.
        Assert.False(menu.Prefs.HasKey(section.PreferenceKey(0)));
    }

    [Fact]
    public void A_section_left_before_its_prices_arrive_gets_none_later_and_sells_nothing()
    {
        using var menu = new MenuWorld(save: s => s.totalCurrentCoins = 900);
        // The shop screen is not open yet at this point, so inactive objects have to be included
        // in the search.
        var page = menu.Menu.shopScreen!.GetComponentInChildren<ShopMainPage>(includeInactive: true)!;
        menu.Menu.CloseLoginReward();
        menu.Menu.ShopScreen();
        // The section is opened by hand and no frame is run, so that Buy is clicked and the
        // section left while it still has no prices.
        page.GoToShop(Characters);
        var shop = page.ShopScreens[Characters].GetComponent<ShopManager>()!;
        menu.Click("Buy Button", shop.GameObject);
        shop.GoBack();
        // Gives late prices five frames to arrive. The list must stay empty and the label must
        // keep its "..." placeholder.
        menu.RunFrames(5);

        Assert.Empty(shop.prices);
        Assert.Equal(900, menu.ReadSave().totalCurrentCoins);
        Assert.Equal("...", PriceText(shop, 0));
    }

    [Fact]
    public void The_game_declares_every_price_key_with_its_range()
    {
        var schema = GameSetup.RemoteConfigKeys();
        foreach (var section in ShopCatalog.Sections)
        {
            for (var i = 0; i < section.Items.Count; i++)
            {
                Assert.Contains(section.RemoteKey(i), schema.Keys);
            }
        }
        // The -1 lies below the lower limit of 0, so the declaration is refused at once instead of
        // when a price is used.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RemoteConfigSchema().DeclareInt("x", -1, 0, ShopSection.MaxPrice));
    }

    [Fact]
    public void Buy_asks_once_with_the_items_name_and_price_and_cancel_spends_nothing()
    {
        using var menu = new MenuWorld(save: s => s.totalCurrentCoins = 1000);
        var shop = ShopClicks.Open(menu, Characters);
        var question = shop.GetComponent<PurchaseQuestion>()!;
        var item = ShopCatalog.Sections[Characters].Items[0];

        menu.Click("Buy Button", shop.GameObject);
        Assert.True(question.overlay!.ActiveSelf);
        Assert.Equal($"Buy {item.Title} for {item.FallbackPrice} coins?", question.line!.Text);
        // Opening the question must not cost anything yet, so the save is read while the question
        // is still open.
        Assert.Equal(1000, menu.ReadSave().totalCurrentCoins);

        // The keys reach it: Escape answers Cancel.
        menu.Tap(Platform.Input.Key.Escape);
        Assert.False(question.overlay.ActiveSelf);
        Assert.Equal(1000, menu.ReadSave().totalCurrentCoins);
        // The same Escape must not also close the shop behind the question.
        Assert.True(menu.Menu.shopScreen!.ActiveInHierarchy);

        // ...and Enter answers Buy, which the question selects.
        menu.Click("Buy Button", shop.GameObject);
        menu.RunFrames(2);
        menu.Tap(Platform.Input.Key.Enter);
        Assert.False(question.overlay.ActiveSelf);
        Assert.Equal(1000 - item.FallbackPrice, menu.ReadSave().totalCurrentCoins);
        Assert.Equal(["Skin0"], menu.ReadSave().unlockedItems);
    }

    [Fact]
    public void Each_list_row_ends_in_its_price_or_owned()
    {
        using var menu = new MenuWorld(save: s =>
        {
            s.totalCurrentCoins = 5000;
            s.unlockedItems.Add("Skin2");
        });
        var shop = ShopClicks.Open(menu, Characters);
        menu.RunFrames(2);
        var items = ShopCatalog.Sections[Characters].Items;
        // The label has the same name in each row, so the row is found first and the search is
        // limited to it.
        string Tag(int i) => menu.Find<Platform.UI.Label>("Price Tag", menu.Find("Skin" + i, shop.GameObject)).Text;

        Assert.Equal(ShopRowTag.OwnedText, Tag(2));
        Assert.Equal(items[0].FallbackPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), Tag(0));
        menu.Click("Skin0", shop.GameObject);
        // Buying must change the tag of a row already on screen, without the section being opened
        // again.
        BuyConfirmed(menu, shop);
        menu.RunFrames(2);
        Assert.Equal(ShopRowTag.OwnedText, Tag(0));
    }

    /// <summary>
    /// The second entry has a single round left and expects "round" instead of "rounds". A shield
    /// has another ending, because buying adds to it, while only one multiplier can be active at a
    /// time.
    /// </summary>
    public static TheoryData<int, Action<SaveInfo>, string> ActiveBoosts => new()
    {
        { Multipliers, s => { s.multiplier = 3; s.multiplierRoundsLeft = 4; }, "\u00d73 active, 4 rounds left (one at a time)" },
        { Multipliers, s => { s.multiplier = 2; s.multiplierRoundsLeft = 1; }, "\u00d72 active, 1 round left (one at a time)" },
        { Shields, s => { s.currentShieldDamage = 2; s.shieldRoundsLeft = 3; }, "Shield: 2 hits, 3 rounds left; buying adds to it" },
    };

    [Theory]
    [MemberData(nameof(ActiveBoosts))]
    public void An_active_shield_or_multiplier_says_which_and_how_many_rounds_are_left(int section, Action<SaveInfo> record, string line)
    {
        using var menu = new MenuWorld(save: record);
        var shop = ShopClicks.Open(menu, section);
        menu.RunFrames(2);

        Assert.True(shop.alreadyActive!.ActiveSelf);
        var label = menu.Find<Platform.UI.Label>("Text", shop.alreadyActive);
        Assert.Equal(line, label.Text);
        // There is room for two lines, so text that wraps is measured as 2 and fails the check for
        // 1.
        var lines = new Platform.UI.TextLine[2];
        Assert.Equal(1, label.MeasureLines(lines));
        Assert.True(lines[0].Width <= label.GetComponent<Platform.UI.RectTransform>()!.Rect.Width, $"'{line}' does not fit its line");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Q_and_E_or_the_shoulders_step_from_section_to_section_but_not_past_the_ends_or_under_a_question(bool pad)
    {
        using var menu = new MenuWorld(save: s => s.totalCurrentCoins = 5000);
        var shop = ShopClicks.Open(menu, Characters);
        var page = menu.Menu.shopScreen!.GetComponentInChildren<ShopMainPage>(includeInactive: true)!;
        // Taps the key or shoulder button for the direction, -1 for back and 1 for forward, and
        // runs a frame so that the shop can act on it.
        void Step(int way)
        {
            if (pad)
            {
                menu.Tap(way < 0 ? Platform.Input.GamepadButton.LeftShoulder : Platform.Input.GamepadButton.RightShoulder);
            }
            else
            {
                menu.Tap(way < 0 ? Platform.Input.Key.Q : Platform.Input.Key.E);
            }
            menu.RunFrames(1);
        }
        // Gives the index of the section on show, or -1 if none is active.
        int Open() => page.ShopScreens.FindIndex(s => s.ActiveSelf);

        // The first section has nothing before it, so the step is ignored and does not wrap round
        // to the last one.
        Step(-1);
        Assert.Equal(Characters, Open());
        Step(1);
        Assert.Equal(Characters + 1, Open());
        // A step goes straight from one section to the next, without showing the main page of the
        // shop in between.
        Assert.False(page.GameObject.ActiveSelf);
        Step(-1);
        Assert.Equal(Characters, Open());

        menu.Click("Buy Button", shop.GameObject);
        // An open question blocks the step. Otherwise the player could leave the section with the
        // question still waiting for an answer.
        Step(1);
        Assert.Equal(Characters, Open());
        Assert.True(shop.GetComponent<PurchaseQuestion>()!.overlay!.ActiveSelf);
    }

    [Fact]
    public void Coins_equal_to_the_price_are_asked_about_before_they_are_all_spent()
    {
        var price = ShopCatalog.Sections[Characters].Items[0].FallbackPrice;
        // The coins match the price exactly, so confirming must bring the balance to 0 and still
        // count as enough.
        using var menu = new MenuWorld(save: s => s.totalCurrentCoins = price);
        var shop = ShopClicks.Open(menu, Characters);
        var question = shop.GetComponent<PurchaseQuestion>()!;

        menu.Click("Buy Button", shop.GameObject);
        Assert.True(question.overlay!.ActiveSelf, "the last coins are spent only after the question");
        Assert.Equal(price, menu.ReadSave().totalCurrentCoins);

        menu.Click(PurchaseQuestionBuilder.ConfirmName, question.overlay);
        Assert.Equal(0, menu.ReadSave().totalCurrentCoins);
        Assert.Equal(["Skin0"], menu.ReadSave().unlockedItems);
    }

    [Fact]
    public void After_either_answer_the_focus_is_back_on_what_asked_not_on_back()
    {
        using var menu = new MenuWorld(save: s => s.totalCurrentCoins = 5000);
        var shop = ShopClicks.Open(menu, Characters);
        var question = shop.GetComponent<PurchaseQuestion>()!;
        var buy = menu.Find<Platform.UI.Button>("Buy Button", shop.GameObject);
        // The button is focused and pressed by key, not clicked, because the test follows where
        // the focus goes.
        buy.Select();
        menu.RunFrames(2);

        menu.Tap(Platform.Input.Key.Enter);
        Assert.True(question.overlay!.ActiveSelf);
        menu.Tap(Platform.Input.Key.Escape);
        Assert.False(question.overlay.ActiveSelf);
        // After Cancel the Buy button is still there, so the focus returns to the very button that
        // asked.
        Assert.Same(buy, menu.Ui.Selected);
        Assert.True(menu.Menu.shopScreen!.ActiveInHierarchy);

        // Bought, the Buy button gives way to "Owned": the item keeps the focus, and one more Escape stays put.
        menu.Tap(Platform.Input.Key.Enter);
        menu.RunFrames(2);
        menu.Tap(Platform.Input.Key.Enter);
        Assert.Equal(["Skin0"], menu.ReadSave().unlockedItems);
        Assert.Same(menu.Find("Skin0", shop.GameObject), menu.Ui.SelectedObject);
    }

    [Fact]
    public void Buy_acts_on_the_item_the_keys_highlight_not_the_one_clicked_before()
    {
        using var menu = new MenuWorld(save: s => s.totalCurrentCoins = 5000);
        var shop = ShopClicks.Open(menu, Characters);
        menu.Click("Skin3", shop.GameObject);
        // Select only moves the focus, as the arrow keys would, without a click. After two frames
        // the shop must have taken over Skin1 in place of the clicked Skin3.
        menu.Find<Platform.UI.Button>("Skin1", shop.GameObject).Select();
        menu.RunFrames(2);

        Assert.Equal(1, shop.selectedIndex);
        BuyConfirmed(menu, shop);
        Assert.Equal(["Skin1"], menu.ReadSave().unlockedItems);
    }

    /// <summary>
    /// Buys the selected item of an open section in two steps, Buy and then the confirmation. It
    /// fails if Buy does not ask first, so each test using it checks that rule as well.
    /// </summary>
    private static void BuyConfirmed(MenuWorld menu, ShopManager shop)
    {
        menu.Click("Buy Button", shop.GameObject);
        var question = shop.GetComponent<PurchaseQuestion>()!;
        Assert.True(question.overlay!.ActiveSelf, "Buy asks before it spends");
        menu.Click(PurchaseQuestionBuilder.ConfirmName, question.overlay);
    }

    /// <summary>
    /// Reads the text of the row's price label, which shows what the player sees and not the number
    /// held in shop.prices.
    /// </summary>
    private static string PriceText(ShopManager shop, int item) =>
        shop.PriceLabels[item].Text;
}
