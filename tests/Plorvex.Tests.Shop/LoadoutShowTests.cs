/*
 * Drives the loadout through menu clicks, as a player would, and checks what it shows after a
 * purchase, after being reopened and with a locked item on show. OpenLoadout brings a new menu to
 * the regular loadout, and Carousel picks its character or gun strip. The free item holds place 0
 * in each strip, so shop items and unlock ids run one behind the loadout's positions.
 */
using Plorvex.Content.Menus;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.PlayerData;
using Plorvex.Platform.UI;

namespace Plorvex.Tests.Menus;

/// <summary>What the loadout shows each time it comes back: its locks, its strips and whether Play can start.</summary>
[Collection("World")]
public sealed class LoadoutShowTests
{
    /// <summary>
    /// Both constants index ShopCatalog.Sections and the shop page's ShopScreens, so they depend on
    /// the order of those two lists.
    /// </summary>
    private const int Characters = 0;
    private const int Worlds = 2;

    public static TheoryData<int, int> BoughtFromTheLoadout => new()
    {
        // shop section, item: a world, and a character for the carousels
        { Worlds, 0 },
        { Worlds, 1 },
        { Characters, 2 },
    };

    [Theory]
    [MemberData(nameof(BoughtFromTheLoadout))]
    public void An_item_bought_in_the_shop_opened_from_the_loadout_can_be_chosen_at_once(int section, int item)
    {
        using var menu = new MenuWorld(save: s => s.totalCurrentCoins = 5000);
        var loadout = OpenLoadout(menu);
        menu.Click("Shop Button", loadout);
        var page = menu.Menu.shopScreen!.GetComponentInChildren<ShopMainPage>()!;
        menu.Click(ShopCatalog.Sections[section].Title + " Tile", page.GameObject);
        menu.RunFrames(3);
        var shop = page.ShopScreens[section].GetComponent<ShopManager>()!;
        menu.Click(ShopCatalog.Sections[section].ItemName(item), shop.GameObject);
        ShopClicks.Buy(menu, shop);
        menu.Click("Back Button", shop.GameObject);
        menu.Click("Back Button", page.GameObject);
        // Leaving the shop may end on the loadout or on the main menu; Play is clicked only when
        // the loadout is not already showing.
        if (!loadout.ActiveSelf)
        {
            menu.Click("Play Button", menu.Menu.MenuScreen);
        }
        menu.RunFrames(2);

        var selection = loadout.GetComponent<SelectionManager>()!;
        if (section == Worlds)
        {
            // Shop item 0 is loadout world 1, because the world at place 0 is free and not sold.
            var entry = LoadoutCatalog.Worlds[item + 1];
            Assert.False(menu.Find("Lock", menu.Find(entry, loadout)).ActiveSelf, "the bought world still shows its padlock");
            menu.Click(entry, loadout);
            Assert.Equal(entry, selection.level);
        }
        else
        {
            var scroll = Carousel(loadout, isGun: false);
            Assert.False(scroll.Transform.GetChild(item + 1).GetChild(0).GameObject.ActiveSelf);
            // One click more than the item number, to get past the free character: item 2 takes
            // three clicks and ends on child 3.
            for (var i = 0; i <= item; i++)
            {
                menu.Click("Next Character", loadout);
            }
            Assert.Equal(LoadoutCatalog.Characters[item + 1], selection.character);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reopening_the_loadout_puts_the_strip_back_on_the_chosen_item(bool isGun)
    {
        using var menu = new MenuWorld();
        var loadout = OpenLoadout(menu);
        var scroll = Carousel(loadout, isGun);
        var next = isGun ? "Next Gun" : "Next Character";
        menu.Click(next, loadout);
        menu.Click(next, loadout);
        // Browsing ends on item 2, but this save unlocks nothing, so the chosen item is still item
        // 0 and the strip must return there.
        menu.RunFrames(60);
        menu.Click("Back Button", loadout);
        menu.Click("Play Button", menu.Menu.MenuScreen);
        menu.RunFrames(60);

        Assert.Equal(0, scroll.selectedChild);
        // The float 1f is a tolerance of one unit, which leaves room for the end of the easing.
        Assert.Equal(0f, scroll.scrollRect!.AnchoredPosition.X, 1f);

        // One more step shows that index and strip were reset together: it must land on item 1,
        // where an index left at 2 would go on to 3.
        menu.Click(next, loadout);
        menu.RunFrames(60);
        Assert.Equal(1, scroll.selectedChild);
        Assert.Equal(-scroll.width, scroll.scrollRect.AnchoredPosition.X, 1f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_locked_item_on_show_disables_play_and_says_so_and_an_owned_one_is_the_one_played(bool isGun, bool rumble)
    {
        // Gun1 and Skin1 both unlock item 2, which leaves item 1 locked between the free item and
        // the owned one.
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.TutorialComplete, 1),
            s => s.unlockedItems.Add(isGun ? "Gun1" : "Skin1"));
        menu.Menu.CloseLoginReward();
        menu.Click(rumble ? "Rumble Button" : "Play Button", menu.Menu.MenuScreen);
        var loadout = rumble ? menu.Menu.RumbleSelectionMenu! : menu.Menu.RegularSelectionMenu!;
        var start = menu.Find<Button>("Start Button", loadout);
        var caption = start.GameObject.GetComponentInChildren<Label>()!;
        var next = isGun ? "Next Gun" : "Next Character";
        var names = isGun ? LoadoutCatalog.Guns : LoadoutCatalog.Characters;

        menu.Click(next, loadout); // item 1, still locked
        menu.RunFrames(2);
        Assert.False(start.Interactable);
        Assert.Contains("locked", caption.Text, StringComparison.OrdinalIgnoreCase);
        menu.Click("Start Button", loadout);
        // Nor through the start operation itself, whatever control reaches it.
        loadout.GetComponent<SelectionManager>()!.StartGame();
        menu.RunFrames(2);
        Assert.False(menu.Menu.isLoading, "a game started with another item than the one on show");

        menu.Click(next, loadout); // item 2, owned
        menu.RunFrames(2);
        Assert.True(start.Interactable);
        Assert.DoesNotContain("locked", caption.Text, StringComparison.OrdinalIgnoreCase);
        menu.Click("Start Button", loadout);
        Assert.True(menu.Menu.isLoading);
        // The hub must hold the name of the item on show, not the free one that was chosen before
        // it.
        Assert.Equal(names[2], isGun ? menu.Hub.gunName : menu.Hub.characterName);
    }

    /// <summary>
    /// Expects a new menu. The login reward is closed first, then Play is clicked and two frames
    /// run before the regular selection screen is returned.
    /// </summary>
    private static GameObject OpenLoadout(MenuWorld menu)
    {
        menu.Menu.CloseLoginReward();
        menu.Click("Play Button", menu.Menu.MenuScreen);
        menu.RunFrames(2);
        return menu.Menu.RegularSelectionMenu!;
    }

    /// <summary>
    /// Inactive children are searched too, so the strip is found even while its screen is hidden.
    /// Single throws unless exactly one strip matches isGun.
    /// </summary>
    private static UIScroll Carousel(GameObject loadout, bool isGun)
    {
        var all = new List<UIScroll>();
        loadout.GetComponentsInChildren(all, includeInactive: true);
        return all.Single(s => s.isGun == isGun);
    }
}
