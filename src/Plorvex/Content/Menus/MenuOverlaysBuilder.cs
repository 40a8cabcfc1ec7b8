using System.Globalization;
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Controls;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using static Plorvex.Content.Menus.MenuStyle;

namespace Plorvex.Content.Menus;

/// <summary>The main menu's overlays: the two prize panels, the daily login reward, the Rumble wait notice, the rate prompt and the loading screen.</summary>
public static class MenuOverlaysBuilder
{
    /// <summary>The loading screen's hint: the keys a desktop player turns and fires with, as bound now.</summary>
    public const string LoadingTip = "Tip: turn with {turn}{mouse}, fire with {fire}.";

    /// <summary>What each day of the ladder shows: its icon and its line.</summary>
    public static readonly IReadOnlyList<(string Icon, string Text)> LadderEntries =
    [
        (GameSprites.Coin, "50 coins"),
        (GameSprites.Coin, "100 coins"),
        (GameSprites.Shield, "Shield"),
        (GameSprites.Coin, "100 coins"),
        (SpriteLibrary.Star, "Coins x2"),
        (GameSprites.Heart, LoadoutCatalog.Characters[3]),
    ];

    /// <summary>
    /// Call order is also sibling order on the canvas, so the loading screen, built last, lies over
    /// the other overlays. Calling this twice on one canvas would add a second set and point the
    /// menu's fields at it.
    /// </summary>
    public static void Build(Transform canvas, MainMenu menu)
    {
        // The "!" only quiets the compiler: with totalCoins still null this line throws, before
        // any overlay exists.
        var counter = menu.totalCoins!.Transform;
        menu.shieldPrize = Prize(canvas, "Shield Prize", "Free shield!", GameSprites.Shield, "Your next game starts with a shield.", Sky, menu.CloseShieldPrize, counter);
        menu.coinsPrize = Prize(canvas, "Coins Prize", "Free coins!", GameSprites.Coin, "The coins are in your purse.", Lemon, menu.CloseCoinsPrize, counter);
        LoginReward(canvas, menu);
        RumbleNotice(canvas, menu);
        RatePrompt(canvas, menu);
        QuitPrompt(canvas, menu);
        Loading(canvas, menu);
    }

    /// <summary>A prize panel; closing it sends its rewards flying to the coin counter.</summary>
    private static GameObject Prize(Transform canvas, string name, string heading, string icon, string line, Color band, Action hide, Transform counter)
    {
        // The flying icons are children of the canvas, not of the panel, so they can still be seen
        // once the panel is switched off.
        var flight = Flight(canvas, name, icon, counter);
        // Shared by the back key and the button, so either way of closing runs the menu's action
        // and starts the rewards. Binding one of them straight to hide would lose the flight.
        void Close()
        {
            hide();
            foreach (var reward in flight)
            {
                reward.SetActive(true);
            }
        }
        var overlay = Overlay(canvas, name, Close);
        var card = Card(overlay.Transform, "Card", heading, band, new Vector2(620f, 400f), 48f);
        for (var i = 0; i < 3; i++)
        {
            // Places the icons at x = -150, 0 and 150, with the middle one larger: it spans -60 to
            // 60, and the left one -190 to -110.
            Icon(card.Transform, "Reward " + i, icon, new Vector2(0.5f, 0f), i == 1 ? 120f : 80f, new Vector2((i - 1) * 150f, 170f));
        }
        Text(card.Transform, "Line", line, 28f, Ink, new Vector2(0.5f, 0f), new Vector2(580f, 44f), new Vector2(0f, 248f), pivot: new Vector2(0.5f, 0f));
        Button(card.Transform, "Close Button", "Great!", Pink, Close, new Vector2(0.5f, 1f), new Vector2(240f, 68f), new Vector2(0f, -20f), null, 32f, new Vector2(0.5f, 1f));
        // Switched off only after its content is complete; the caller keeps the returned object as
        // the handle for showing it.
        overlay.GameObject.SetActive(false);
        return overlay.GameObject;
    }

    /// <summary>Rewards parked where the panel's icons are; each flies to the counter and shrinks, then parks again.</summary>
    private static List<GameObject> Flight(Transform canvas, string name, string icon, Transform counter)
    {
        var rewards = new List<GameObject>();
        for (var i = 0; i < 5; i++)
        {
            // Spreads five icons in a shallow arch around the canvas centre: i = 0 gives (-120,
            // 20), i = 2 gives (0, 0) and i = 4 gives (120, 20), where a larger y is lower.
            var reward = Icon(canvas, name + " Flying " + i.ToString(CultureInfo.InvariantCulture), icon, new Vector2(0.5f, 0.5f), 72f,
                new Vector2((i - 2) * 60f, 10f * Math.Abs(i - 2)));
            // Speeds rise from 0.16 to 0.26, so the icons don't move as one block. The value is a
            // local of the loop body, which gives each lambda its own copy; i itself is one
            // variable shared by all passes.
            var pace = 0.16f + 0.025f * i;
            reward.GameObject.AddComponent<CleanUpAnim>(c =>
            {
                c.target = counter;
                c.speed = pace;
                c.scaleSpeed = 0.02f;
                c.timeSpeed = 1f;
            });
            // Stays inactive until the panel's Close activates it.
            reward.GameObject.SetActive(false);
            rewards.Add(reward.GameObject);
        }
        return rewards;
    }

    private static void LoginReward(Transform canvas, MainMenu menu)
    {
        var world = canvas.GameObject.World;
        var sprites = world.Ui.Sprites;
        var overlay = Overlay(canvas, "Login Reward", menu.CloseLoginReward);
        // A card as tall as what it holds: the days take as many columns as the window has room for.
        var (card, rows) = FlowCard(overlay.Transform, "Card", "Daily reward", Pink, 1180f, 48f);
        Text(card.Transform, "Line", "Come back every day: one reward a day, six in all.", 26f, Faded, Vector2.Zero, new Vector2(1000f, 40f)).Wrap = true;
        rows.Spacing = new Vector2(0f, 12f);

        // The screen's first six children are the day entries; the rest of the card sits on the overlay behind it.
        var entries = UiFactory.Node(card.Transform, "Days").Place(Vector2.Zero, new Vector2(1104f, 270f));
        entries.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Cell = new Vector2(170f, 270f);
            // Room between rows for the "Today" tag under a day.
            f.Spacing = new Vector2(16.8f, 52f);
            f.Align = new Vector2(0.5f, 0f);
            f.FitHeight = true;
        });
        menu.loginRewardsScreen = entries.Transform;
        for (var day = 0; day < 6; day++)
        {
            var entry = UiFactory.Panel(entries.Transform, "Day " + (day + 1).ToString(CultureInfo.InvariantCulture), Lemon);
            entry.RaycastTarget = false;
            Rect(entry).Place(new Vector2(0f, 0f), new Vector2(170f, 270f), Vector2.Zero, Vector2.Zero);
            // Overlay 0: not today (muted), with the collected tick in its corner.
            var muted = UiFactory.Panel(entry.Transform, "Not Today", new Color(0.9f, 0.87f, 0.93f));
            muted.RaycastTarget = false;
            var tick = UiFactory.Image(muted.Transform, "Collected", sprites.Get(SpriteLibrary.Circle), new Color(0.3f, 0.78f, 0.5f));
            tick.RaycastTarget = false;
            Rect(tick).Place(new Vector2(1f, 0f), new Vector2(50f, 50f), new Vector2(8f, -8f), new Vector2(1f, 0f));
            Icon(tick.Transform, "Tick", SpriteLibrary.Check, new Vector2(0.5f, 0.5f), 34f);
            // Overlay 1: not yet collected; its padlock covers the tick's corner.
            var pending = UiFactory.Image(entry.Transform, "Not Yet", sprites.Get(SpriteLibrary.Circle), Cream);
            pending.RaycastTarget = false;
            Rect(pending).Place(new Vector2(1f, 0f), new Vector2(58f, 58f), new Vector2(12f, -12f), new Vector2(1f, 0f));
            Icon(pending.Transform, "Padlock", SpriteLibrary.Lock, new Vector2(0.5f, 0.5f), 40f);

            Text(entry.Transform, "Day", "Day " + (day + 1).ToString(CultureInfo.InvariantCulture), 32f, Ink, new Vector2(0.5f, 0f), new Vector2(160f, 44f), new Vector2(0f, 18f), pivot: new Vector2(0.5f, 0f));
            Icon(entry.Transform, "Reward", LadderEntries[day].Icon, new Vector2(0.5f, 0.5f), 92f, new Vector2(0f, 6f));
            Text(entry.Transform, "What", LadderEntries[day].Text, 24f, Ink, new Vector2(0.5f, 1f), new Vector2(164f, 56f), new Vector2(0f, -14f), pivot: new Vector2(0.5f, 1f)).Wrap = true;
        }
        var marker = UiFactory.Image(entries.Transform.GetChild(0), "Today Marker", sprites.Get(SpriteLibrary.Frame), Berry);
        marker.RaycastTarget = false;
        Rect(marker).Stretch(-8f, -8f, -8f, -8f);
        var tag = UiFactory.Image(marker.Transform, "Today Tag", sprites.Get(SpriteLibrary.Pill), Berry);
        Rect(tag).Place(new Vector2(0.5f, 1f), new Vector2(150f, 34f), new Vector2(0f, 16f), new Vector2(0.5f, 0.5f));
        Text(tag.Transform, "Text", MainMenu.TodayText, 24f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(150f, 34f));
        menu.loginRewardSelector = marker.Transform;

        UiFactory.Node(card.Transform, "Under Days").Place(Vector2.Zero, new Vector2(1f, 26f));
        // The claim first (it takes the focus when the ladder opens), drawn on the right.
        var buttons = ButtonRow(card.Transform, 580f);
        buttons.GetComponent<FlowLayout>()!.RightToLeft = true;
        var claim = Button(buttons.Transform, "Claim Button", MainMenu.ClaimText, Pink, menu.ClaimLoginReward, Vector2.Zero, new Vector2(280f, 76f), Vector2.Zero, SpriteLibrary.Star, 36f);
        Button(buttons.Transform, "Close Button", "Later", Sky, menu.CloseLoginReward, Vector2.Zero, new Vector2(220f, 76f), Vector2.Zero, null, 32f);
        claim.Select();
        menu.loginClaimButton = claim;
        // The menu switches the day list; the card and veil around it follow, and start hidden with it.
        canvas.GameObject.AddComponent<ShowWith>(f =>
        {
            f.source = entries.GameObject;
            f.target = overlay.GameObject;
        });
        entries.GameObject.SetActive(false);
        overlay.GameObject.SetActive(false);
    }

    private static void RumbleNotice(Transform canvas, MainMenu menu)
    {
        var overlay = Overlay(canvas, "Rumble Notice", menu.CloseRumbleError);
        var card = Card(overlay.Transform, "Card", "Rumble is recharging", Lilac, new Vector2(640f, 400f), 44f);
        Text(card.Transform, "Line", "Rumble can be played once a day. It opens again in", 26f, Faded, new Vector2(0.5f, 0f), new Vector2(560f, 70f), new Vector2(0f, 100f), pivot: new Vector2(0.5f, 0f)).Wrap = true;
        // The zeros are only the starting text; the menu holds this label so that the remaining
        // time can be written into it.
        menu.timeToPlay = Text(card.Transform, "Time To Play", "00:00:00", 72f, Berry, new Vector2(0.5f, 0f), new Vector2(560f, 96f), new Vector2(0f, 172f), pivot: new Vector2(0.5f, 0f));
        Button(card.Transform, "Close Button", "OK", Mint, menu.CloseRumbleError, new Vector2(0.5f, 1f), new Vector2(220f, 68f), new Vector2(0f, -22f), null, 32f, new Vector2(0.5f, 1f));
        menu.rumbleError = overlay.GameObject;
        overlay.GameObject.SetActive(false);
    }

    private static void RatePrompt(Transform canvas, MainMenu menu)
    {
        RateUs? rate = null;
        var overlay = Overlay(canvas, "Rate Prompt", () => rate?.Later());
        rate = overlay.GameObject.AddComponent<RateUs>();
        // As tall as what it holds: the stars, the line and the answers, which wrap where the window is narrow.
        var (card, _) = FlowCard(overlay.Transform, "Card", "Enjoying Plorvex?", Mint, 760f, 46f);
        var stars = UiFactory.Node(card.Transform, "Stars").Place(Vector2.Zero, new Vector2(5f * 86f, 70f));
        stars.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Spacing = new Vector2(16f, 8f);
            f.Align = new Vector2(0.5f, 0f);
            f.FitHeight = true;
        });
        for (var i = 0; i < 5; i++)
        {
            Icon(stars.Transform, "Star " + i, SpriteLibrary.Star, Vector2.Zero, 70f);
        }
        Text(card.Transform, "Line", "A quick rating helps the candy army grow.", 28f, Ink, Vector2.Zero, new Vector2(700f, 44f)).Wrap = true;
        UiFactory.Node(card.Transform, "Under Line").Place(Vector2.Zero, new Vector2(1f, 20f));
        var buttons = ButtonRow(card.Transform, 700f);
        buttons.GetComponent<FlowLayout>()!.Spacing = new Vector2(20f, 16f);
        var now = Button(buttons.Transform, "Rate Now Button", "Rate now", Pink, rate.RateNow, Vector2.Zero, new Vector2(220f, 72f), Vector2.Zero, null, 30f);
        Button(buttons.Transform, "Later Button", "Later", Lemon, rate.Later, Vector2.Zero, new Vector2(220f, 72f), Vector2.Zero, null, 30f);
        Button(buttons.Transform, "No Thanks Button", "No thanks", Lilac, rate.NoThanks, Vector2.Zero, new Vector2(220f, 72f), Vector2.Zero, null, 30f);
        now.Select();
        menu.rateObject = overlay.GameObject;
        overlay.GameObject.SetActive(false);
    }

    private static void QuitPrompt(Transform canvas, MainMenu menu)
    {
        var overlay = Overlay(canvas, "Quit Prompt", menu.StayInGame);
        var card = Card(overlay.Transform, "Card", "Quit Plorvex?", Lilac, new Vector2(600f, 320f), 44f);
        Text(card.Transform, "Line", "Your coins and items are saved.", 28f, Faded, new Vector2(0.5f, 0f), new Vector2(540f, 44f), new Vector2(0f, 112f), pivot: new Vector2(0.5f, 0f));
        // Stay comes first so the focus, and a second back press, keep the player in the game.
        menu.quitStayButton = Button(card.Transform, "Stay Button", "Stay", Mint, menu.StayInGame, new Vector2(0.5f, 1f), new Vector2(220f, 72f), new Vector2(130f, -26f), null, 32f, new Vector2(0.5f, 1f));
        Button(card.Transform, "Quit Now Button", "Quit", Peach, menu.ConfirmQuit, new Vector2(0.5f, 1f), new Vector2(220f, 72f), new Vector2(-130f, -26f), null, 32f, new Vector2(0.5f, 1f));
        menu.quitPrompt = overlay.GameObject;
        overlay.GameObject.SetActive(false);
    }

    /// <summary>
    /// Doesn't use Overlay, because that requires a back action and draws a see-through veil; this
    /// screen is opaque and registers no back listener.
    /// </summary>
    private static void Loading(Transform canvas, MainMenu menu)
    {
        var screen = UiFactory.Image(canvas, "Loading Screen", null, new Color(1f, 0.8f, 0.88f));
        Rect(screen).Stretch();
        // Modal without a way back: clicks stay off the menu underneath while the game loads.
        screen.GameObject.AddComponent<UiScreen>();
        for (var i = 0; i < 4; i++)
        {
            // Anchors are fractions of the screen, 0.2, 0.4, 0.6 and 0.8 across, so the candies
            // spread evenly at any width; even ones are stars, odd ones coins.
            Icon(screen.Transform, "Candy " + i, i % 2 == 0 ? SpriteLibrary.Star : GameSprites.Coin, new Vector2(0.2f + i * 0.2f, 0.3f), 64f);
        }
        Text(screen.Transform, "Title", "Loading...", 64f, Berry, new Vector2(0.5f, 0.45f), new Vector2(700f, 90f));
        // A slider used purely as a gauge from 0 to 1: without handle, input or navigation the
        // player can neither drag it nor move the focus onto it.
        var bar = UiFactory.Slider(screen.Transform, "Loading Bar", 0f, 1f, false, 0f);
        bar.ShowHandle = false;
        bar.Interactable = false;
        bar.Navigable = false;
        bar.TrackColor = new Color(1f, 1f, 1f, 0.8f);
        bar.FillColor = Berry;
        // Narrower where a large UI scale leaves less room, so the loading screen never needs scrolling.
        Rect(bar).Place(new Vector2(0.5f, 0.58f), new Vector2(720f, 40f)).FitMargin = 24f;
        var hint = Text(screen.Transform, "Hint", LoadingTip, 24f, Ink, new Vector2(0.5f, 0.7f), new Vector2(1220f, 44f));
        // One line at 100 %; two where a large UI scale leaves less room.
        hint.Wrap = true;
        // The label starts with the raw template, braces included; this component gets the same
        // text as its template, so the placeholder names must stay intact.
        hint.GameObject.AddComponent<ControlPromptLabel>(p => p.template = LoadingTip);
        menu.LoadingScreen = screen.GameObject;
        // The menu gets the bar's object, not the slider component.
        menu.loadingSlider = bar.GameObject;
        screen.GameObject.SetActive(false);
    }
}
