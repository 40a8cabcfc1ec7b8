using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Content;
using Plorvex.Content.Menus;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Autoplay;

/// <summary>
/// On the main menu: claims the daily reward, closes prizes and prompts, buys the cheapest thing it can afford
/// and does not own yet (answering the shop's question with Buy), plays the day's challenge (its counted try, then
/// one practice), plays Rumble while the gate is open, and otherwise starts a regular game in its world,
/// each through the menu's own buttons with the pointer; a quit prompt is answered with Stay. What it did is listed
/// in <see cref="Actions"/>.
/// </summary>
public sealed class MenuBotBehaviour(LevelName level) : BotBehaviour
{
    private readonly LevelName _level = level;
    private readonly List<string> _actions = new();
    private readonly List<Button> _buttons = new(128);
    private readonly List<UIScroll> _scrolls = new(2);
    private MainMenu? _menu;
    private Selectable? _target;
    private string? _pendingNote;
    private ShopPlan? _plan;
    private bool _rumbleTried;
    private int _regularGames;
    private int _challenges;

    public override IReadOnlyList<string> Actions => _actions;

    public override bool Applies(World world)
    {
        if (world.Scenes.ActiveScene.BuildIndex != SceneIndex.MainMenu)
        {
            _menu = null;
            Note();
            return false;
        }
        if (_menu is null || _menu.IsDestroyed)
        {
            _menu = world.FindObjectOfType<MainMenu>();
        }
        if (_menu is { isLoading: true })
        {
            // The last press started a game.
            Note();
        }
        return _menu is { isLoading: false };
    }

    public override void Act(World world, VirtualDevice device, long frame)
    {
        // A new choice only between clicks, so each press lands on the control it was meant for.
        if (frame % PointerTaps.Period == 0)
        {
            Note();
            _target = Choose(world, _menu!);
        }
        if (_target is { IsActiveAndEnabled: true } target)
        {
            PointerTaps.Tap(device, target, frame);
        }
        else
        {
            device.Release(PointerButton.Left);
        }
    }

    private void Note()
    {
        if (_pendingNote is not null)
        {
            _actions.Add(_pendingNote);
            _pendingNote = null;
        }
    }

    private Selectable? Choose(World world, MainMenu menu)
    {
        if (VideoPlaying(world))
        {
            return null;
        }
        if (menu.QuitPromptOpen)
        {
            // The bot never means to leave: whatever opened the prompt, it stays.
            return Press(menu.quitPrompt!, "Stay Button", "answered the quit prompt with Stay");
        }
        if (menu.loginRewardsScreen is { GameObject.ActiveSelf: true, Parent: { } card })
        {
            return Press(card.GameObject, "Claim Button",
                "claimed the login reward of day " + (world.Prefs.GetInt(PreferenceKeys.LoginRewardDay) + 1).ToString(CultureInfo.InvariantCulture));
        }
        if (Open(menu.rateObject))
        {
            return Press(menu.rateObject!, "Later Button", "answered the rate prompt with Later");
        }
        if (Open(menu.rumbleError))
        {
            _rumbleTried = true;
            return Press(menu.rumbleError!, "Close Button", "found Rumble resting and closed the notice");
        }
        if (Open(menu.shieldPrize))
        {
            return Press(menu.shieldPrize!, "Close Button", null);
        }
        if (Open(menu.coinsPrize))
        {
            return Press(menu.coinsPrize!, "Close Button", null);
        }
        if (menu.currentScreen == menu.MenuScreen)
        {
            return MainScreen(world, menu);
        }
        if (menu.currentScreen == menu.shopScreen)
        {
            return Shop(menu);
        }
        if (menu.currentScreen == menu.RumbleSelectionMenu)
        {
            return Press(menu.RumbleSelectionMenu!, "Start Button", "started a Rumble game (the gate was open)");
        }
        if (menu.currentScreen == menu.RegularSelectionMenu)
        {
            return Selection(menu);
        }
        return null;
    }

    private Selectable? MainScreen(World world, MainMenu menu)
    {
        var screen = menu.MenuScreen!;
        if (Open(menu.coinAdButton))
        {
            return Press(screen, "Coins Offer", "watched the coins video");
        }
        if (Open(menu.shieldAdButton))
        {
            return Press(screen, "Shield Offer", "watched the shield video");
        }
        _plan ??= ShopPlan.Cheapest(Settings.Find(world), menu.shopScreen?.GetComponentInChildren<ShopMainPage>(includeInactive: true));
        if (_plan is not null)
        {
            return Press(screen, "Shop Button", null);
        }
        // Rumble once the tutorial and a first regular game are behind it, as a new player would (at once when
        // Rumble is the bot's world).
        if (!_rumbleTried && world.Prefs.HasKey(PreferenceKeys.TutorialComplete) && (_regularGames > 0 || _level == LevelName.Rumble)
            && RumbleOpen(world))
        {
            _rumbleTried = true;
            return Press(screen, "Rumble Button", null);
        }
        // The day's challenge once a regular game and Rumble (if open) are behind it: the counted try, then one practice.
        if (_challenges < 2 && world.Prefs.HasKey(PreferenceKeys.TutorialComplete) && _regularGames > 0 && (_rumbleTried || !RumbleOpen(world))
            && screen.GetComponentInChildren<ChallengeCard>() is { Loadout: { } loadout } card)
        {
            _challenges++;
            return Press(screen, "Challenge Button", (card.Practice ? "started the daily challenge as practice: " : "started the daily challenge, counted: ") + loadout.Described);
        }
        return Press(screen, "Play Button", null);
    }

    private Selectable? Selection(MainMenu menu)
    {
        var screen = menu.RegularSelectionMenu!;
        // Dress up in the newest character and gun it owns.
        _scrolls.Clear();
        screen.GetComponentsInChildren(_scrolls);
        foreach (var scroll in _scrolls)
        {
            if (scroll.selectedChild < NewestOwned(scroll))
            {
                _scrolls.Clear();
                return Press(screen, scroll.isGun ? "Next Gun" : "Next Character", null);
            }
        }
        _scrolls.Clear();
        var halo = screen.GetComponentInChildren<SelectionHalo>();
        var wanted = _level.ToString();
        if (halo is not null && halo.selection is { } selection && selection.level != wanted)
        {
            for (var i = 0; i < halo.Transform.ChildCount; i++)
            {
                var entry = halo.Transform.GetChild(i).GameObject;
                if (entry.Name == wanted && !halo.IsLocked(i))
                {
                    return entry.GetComponent<Button>();
                }
            }
        }
        var chosen = screen.GetComponent<SelectionManager>();
        _regularGames++;
        return Press(screen, "Start Button", "started a regular game: " + chosen?.character + " with " + chosen?.gun + " in " + (chosen?.level ?? wanted));
    }

    private Selectable? Shop(MainMenu menu)
    {
        var shop = menu.shopScreen!;
        var page = shop.GetComponentInChildren<ShopMainPage>(includeInactive: true);
        if (_plan is not { } plan)
        {
            // Done shopping: back out of the section, then the shop.
            var open = OpenSection(page);
            return open is not null ? Press(open.GameObject, "Back Button", null) : Press(shop, "Back Button", null);
        }
        var section = page?.ShopScreens[plan.Section].GetComponent<ShopManager>();
        if (section is null || page is null)
        {
            _plan = null;
            return null;
        }
        if (!section.GameObject.ActiveSelf)
        {
            return OpenSection(page) is { } other ? Press(other.GameObject, "Back Button", null) : Press(page.GameObject, plan.Title + " Tile", null);
        }
        var record = Settings.Find(menu.World)?.saveGame;
        if (record is null || record.unlockedItems.Contains(section.ItemName(plan.Item)) || Open(section.coinWarning))
        {
            _plan = null;
            return Open(section.coinWarning) ? Press(section.coinWarning!, "OK Button", null) : null;
        }
        if (section.prices.Count == 0)
        {
            return null;
        }
        if (section.GetComponent<PurchaseQuestion>() is { overlay: { ActiveInHierarchy: true } question })
        {
            return Press(question, PurchaseQuestionBuilder.ConfirmName,
                "bought " + section.ItemName(plan.Item) + " for " + section.currentPrice.ToString(CultureInfo.InvariantCulture) + " coins");
        }
        if (section.selectedIndex != plan.Item)
        {
            return Press(section.GameObject, section.ItemName(plan.Item), null);
        }
        if (record.totalCurrentCoins <= section.currentPrice)
        {
            _plan = null;
            return null;
        }
        // The shop asks before it spends; the answer is the next press.
        return Press(section.GameObject, "Buy Button", null);
    }

    private static int NewestOwned(UIScroll scroll)
    {
        var unlocked = Settings.Find(scroll.World)?.saveGame.unlockedItems;
        var newest = 0;
        for (var i = 1; i < scroll.childCount && unlocked is not null; i++)
        {
            if (unlocked.Contains(scroll.itemPrefix + (i - 1).ToString(CultureInfo.InvariantCulture)))
            {
                newest = i;
            }
        }
        return newest;
    }

    private static ShopManager? OpenSection(ShopMainPage? page)
    {
        if (page is null)
        {
            return null;
        }
        foreach (var section in page.ShopScreens)
        {
            if (section.ActiveSelf)
            {
                return section.GetComponent<ShopManager>();
            }
        }
        return null;
    }

    private Selectable? Press(GameObject under, string name, string? note)
    {
        _buttons.Clear();
        under.GetComponentsInChildren(_buttons);
        foreach (var button in _buttons)
        {
            if (button.GameObject.Name == name)
            {
                _pendingNote = note;
                _buttons.Clear();
                return button;
            }
        }
        _buttons.Clear();
        return null;
    }

    private static bool Open(GameObject? overlay) => overlay is { ActiveInHierarchy: true };

    private static bool VideoPlaying(World world) =>
        Services.AdManager.adInstance?.GetComponent<RewardedVideoOverlay>()?.IsVisible == true;

    private static bool RumbleOpen(World world) =>
        PreferenceDates.ReadAfter(world.Prefs, PreferenceKeys.RumblePlayed, TimeSpan.FromDays(1)) is not { } opens || opens <= world.WallClock.Now;

    /// <summary>The unlockable item the bot saves up for: the cheapest it does not own and can pay for with a coin to spare.</summary>
    private sealed record ShopPlan(int Section, int Item, string Title)
    {
        public static ShopPlan? Cheapest(Settings? hub, ShopMainPage? page)
        {
            if (hub is null)
            {
                return null;
            }
            var record = hub.saveGame;
            ShopPlan? best = null;
            var bestPrice = int.MaxValue;
            for (var s = 0; s < ShopCatalog.Sections.Count; s++)
            {
                var section = ShopCatalog.Sections[s];
                // Things that stay bought: characters, guns and worlds.
                if (!section.Kind.IsLoadoutEntry())
                {
                    continue;
                }
                for (var i = 0; i < section.Items.Count; i++)
                {
                    var price = Shown(hub, page, s, i);
                    if (!record.unlockedItems.Contains(section.ItemName(i)) && price < record.totalCurrentCoins && price < bestPrice)
                    {
                        best = new ShopPlan(s, i, section.Title);
                        bestPrice = price;
                    }
                }
            }
            return best;
        }

        // The price the shop shows for the item, so the bot never sets out for a price the shop does not ask. Until the
        // section has been opened it has none yet; then it is what the shop will read.
        private static int Shown(Settings hub, ShopMainPage? page, int sectionIndex, int item)
        {
            if (page is not null && sectionIndex < page.ShopScreens.Count
                && page.ShopScreens[sectionIndex].GetComponent<ShopManager>() is { } shop && item < shop.prices.Count)
            {
                return shop.prices[item];
            }
            var section = ShopCatalog.Sections[sectionIndex];
            var prefs = hub.World.Prefs;
            return prefs.HasKey(section.PreferenceKey(0))
                ? ShopPrices.StoredOrBuiltIn(prefs, section.PreferenceKey(item), section.Items[item].FallbackPrice, NullLogger.Instance)
                : section.Items[item].FallbackPrice;
        }
    }
}
