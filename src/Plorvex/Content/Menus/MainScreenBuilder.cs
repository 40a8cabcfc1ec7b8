using System.Numerics;
using Plorvex.Arena;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using static Plorvex.Content.Menus.MenuStyle;

namespace Plorvex.Content.Menus;

/// <summary>The main screen: the game's name, the coin total, the big buttons on the left with the daily challenge beside them, the video offers on the right, the small ones along the bottom.</summary>
public static class MainScreenBuilder
{
    /// <summary>Narrow enough that the challenge card beside them keeps clear of the character in a 16:9 window.</summary>
    private const float BigButtonsWidth = 360f;

    public static RectTransform Build(Transform canvas, MainMenu menu)
    {
        var screen = UiFactory.Node(canvas, "Main Screen");
        // The name over the big buttons and the coins over the offers in two columns (the character stands between
        // them), the small buttons along the bottom. A narrow or scaled-up window wraps them and the page grows down.
        var page = Flow(UiFactory.Node(screen.Transform, "Page"), new Vector2(16f, 16f));
        Rect(page).Stretch(left: 58f, top: 26f, right: 28f, bottom: 40f);

        // Two columns, the character between them: the name over the big buttons and the daily challenge beside them,
        // the coins over the offers; where the window is narrow the second goes under the first, and the challenge
        // under the big buttons.
        var top = Band(page.Transform, "Top");
        top.Spread = true;
        var left = Column(top.Transform, "Left", BigButtonsWidth + 16f + ChallengeCard.Width, 38f);
        var name = UiFactory.Node(left.Transform, "Name");
        name.Place(Vector2.Zero, new Vector2(526f, 150f));
        Text(name.Transform, "Title Shadow", "Plorvex", 96f, new Color(0.45f, 0.1f, 0.3f, 0.35f), Vector2.Zero, new Vector2(520f, 110f), new Vector2(6f, 8f), TextAlignment.Left, Vector2.Zero);
        Text(name.Transform, "Title", "Plorvex", 96f, Berry, Vector2.Zero, new Vector2(520f, 110f), new Vector2(0f, 2f), TextAlignment.Left, Vector2.Zero);
        Text(name.Transform, "Tagline", "the candy arena shooter", 28f, Ink, Vector2.Zero, new Vector2(500f, 40f), new Vector2(6f, 106f), TextAlignment.Left, Vector2.Zero);
        var under = UiFactory.Node(left.Transform, "Buttons And Challenge");
        under.Place(Vector2.Zero, new Vector2(BigButtonsWidth + 16f + ChallengeCard.Width, 1f));
        var beside = Flow(under, new Vector2(16f, 20f));
        beside.FitHeight = true;
        var buttons = Column(under.Transform, "Big Buttons", BigButtonsWidth);
        var play = Button(buttons.Transform, "Play Button", "Play", Pink, menu.SelectionScreen, Vector2.Zero, new Vector2(BigButtonsWidth, 104f), Vector2.Zero, SpriteLibrary.Star, 44f);
        var rumble = Button(buttons.Transform, "Rumble Button", "Rumble", Lilac, menu.RumbleSelectionScreen, Vector2.Zero, new Vector2(BigButtonsWidth, 84f), Vector2.Zero, GameSprites.Heart, 36f);
        // Its name above, whether it is open below: the wait is on the button before it is pressed.
        Rect(rumble.Transform.GetChild(0).GameObject.GetComponent<Label>()!).Stretch(left: 76f, right: 12f, top: 4f, bottom: 34f);
        // Between the heart and the padlock, room for "Opens in 23:59:59".
        var rumbleState = Text(rumble.Transform, "Rumble State", RumbleButtonState.OpenText, 24f, Ink, new Vector2(0.5f, 1f), new Vector2(250f, 30f), new Vector2(22f, -8f), pivot: new Vector2(0.5f, 1f));
        var padlock = Icon(rumble.Transform, "Rumble Lock", SpriteLibrary.Lock, new Vector2(1f, 0.5f), 34f, new Vector2(-22f, 0f));
        rumble.GameObject.AddComponent<RumbleButtonState>(r =>
        {
            r.state = rumbleState;
            r.padlock = padlock.GameObject;
        });
        Button(buttons.Transform, "Shop Button", "Shop", Lemon, menu.ShopScreen, Vector2.Zero, new Vector2(BigButtonsWidth, 84f), Vector2.Zero, GameSprites.Coin, 36f);
        // The day's challenge, one press from the menu, with all it asks and all the player has made of it today.
        Challenge(under.Transform, menu);

        // The video offers (shown only while a video is ready: they keep their places, so Statistics stays put
        // and the floating props keep clear of it) and the player's own history in charts.
        var right = Column(top.Transform, "Right", 380f, 20f);
        right.Align = new Vector2(1f, 0f);
        menu.totalCoins = CoinPill(right.Transform, "Coins", Vector2.Zero);
        menu.totalCoins.GameObject.AddComponent<UIAnimations>();
        // Where the prize panels' rewards fly to.
        menu.totalCoins.GameObject.AddComponent<AnimationTarget>();
        var offers = Column(right.Transform, "Offers", 300f, 28f);
        offers.KeepsHiddenPlaces = true;
        var shield = Button(offers.Transform, "Shield Offer", "Free shield", Sky, menu.ShieldAd, Vector2.Zero, new Vector2(300f, 76f), Vector2.Zero, GameSprites.Shield, 28f);
        Caption(shield.Transform, "Watch a video");
        var coins = Button(offers.Transform, "Coins Offer", "+50 coins", Lemon, menu.CoinsAd, Vector2.Zero, new Vector2(300f, 76f), Vector2.Zero, GameSprites.Coin, 28f);
        Caption(coins.Transform, "Watch a video");
        Button(offers.Transform, "Statistics Button", "Statistics", Mint, menu.ShowStatistics, Vector2.Zero, new Vector2(300f, 76f), Vector2.Zero, MenuSprites.Chart, 28f);

        // Along the bottom, growing up as it wraps; a page too short for it all grows down and it moves with it.
        var footer = Band(screen.Transform, "Footer");
        footer.Spread = true;
        var bar = Rect(footer);
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.SizeDelta = new Vector2(-(58f + 28f), 64f);
        bar.AnchoredPosition = new Vector2((58f - 28f) * 0.5f, -40f);
        var small = UiFactory.Node(footer.Transform, "Small Buttons");
        small.Place(Vector2.Zero, new Vector2(996f, 64f));
        small.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Spacing = new Vector2(12f, 16f);
            f.FitHeight = true;
        });
        Button(small.Transform, "Settings Button", "Settings", Mint, menu.OpenSettings, Vector2.Zero, new Vector2(230f, 64f), Vector2.Zero, null, 28f);
        Button(small.Transform, "Achievements Button", "Achievements", Sky, menu.ShowAchievements, Vector2.Zero, new Vector2(290f, 64f), Vector2.Zero, SpriteLibrary.Star, 26f);
        Button(small.Transform, "Leaderboards Button", "Leaderboards", Peach, menu.ShowLeaderboards, Vector2.Zero, new Vector2(290f, 64f), Vector2.Zero, SpriteLibrary.ArrowUp, 26f);
        // The daily ladder at any time; the dot says today's reward waits.
        var daily = Button(small.Transform, "Daily Button", "Daily", Lemon, menu.OpenLoginReward, Vector2.Zero, new Vector2(150f, 64f), Vector2.Zero, MenuSprites.Calendar, 26f);
        var dot = Icon(daily.Transform, "Claim Dot", SpriteLibrary.Circle, new Vector2(1f, 0f), 26f, new Vector2(-6f, 6f), Berry);
        menu.loginRewardButton = daily.GameObject;
        menu.loginRewardDot = dot.GameObject;
        Button(footer.Transform, "Quit Button", "Quit", Cream, menu.AskToQuit, Vector2.Zero, new Vector2(170f, 64f), Vector2.Zero, null, 28f);
        play.Select();

        menu.shieldAdButton = shield.GameObject;
        menu.coinAdButton = coins.GameObject;
        shield.GameObject.SetActive(false);
        coins.GameObject.SetActive(false);
        return screen;
    }

    private static FlowLayout Flow(RectTransform node, Vector2 spacing) =>
        node.GameObject.AddComponent<FlowLayout>(f => f.Spacing = spacing);

    /// <summary>A band across the page, as tall as its wrapped rows.</summary>
    private static FlowLayout Band(Transform page, string name)
    {
        var band = UiFactory.Node(page, name);
        // As wide as the page (a child is never wider than its flow).
        band.Place(Vector2.Zero, new Vector2(100000f, 1f));
        var flow = Flow(band, new Vector2(16f, 16f));
        flow.FitHeight = true;
        return flow;
    }

    /// <summary>A column of buttons, one to a row.</summary>
    private static FlowLayout Column(Transform band, string name, float width, float spacing = 20f)
    {
        var column = UiFactory.Node(band, name);
        column.Place(Vector2.Zero, new Vector2(width, 1f));
        var flow = Flow(column, new Vector2(16f, spacing));
        flow.MaxColumns = 1;
        flow.FitHeight = true;
        return flow;
    }

    /// <summary>
    /// A coin icon and a number on a cream pill, anchored top right (or placed by a flow). The pill holds any balance clear of the icon,
    /// down to "-2147483648" (a purchase may leave the balance below 0).
    /// </summary>
    public static Label CoinPill(Transform parent, string name, Vector2 position)
    {
        var pill = UiFactory.Image(parent, name + " Pill", parent.GameObject.World.Ui.Sprites.Get(SpriteLibrary.Pill), Cream);
        Rect(pill).Place(new Vector2(1f, 0f), new Vector2(380f, 72f), position, new Vector2(1f, 0f));
        Icon(pill.Transform, "Coin", GameSprites.Coin, new Vector2(0f, 0.5f), 52f, new Vector2(42f, 0f));
        var label = UiFactory.Label(pill.Transform, name, "0", 36f, Ink, TextAlignment.Right);
        // The icon is centred at 42 and 52 wide, so it ends at 68; the text starts at 78 and keeps
        // 380 - 78 - 28 = 274 units for digits.
        Rect(label).Stretch(left: 78f, right: 28f);
        return label;
    }

    /// <summary>
    /// The daily challenge's card beside the big buttons (under them where the window is narrow): the day's world and
    /// loadout, its rule, the best and rank of the day, the time to the next and whether a start counts. The whole
    /// card is the button that starts it, so the keys, the pad and the mouse reach it as any other.
    /// </summary>
    private static void Challenge(Transform band, MainMenu menu)
    {
        ChallengeCard? card = null;
        var button = Button(band, "Challenge Button", string.Empty, Peach, () => card?.Play(), Vector2.Zero,
            new Vector2(ChallengeCard.Width, ChallengeCard.Height), Vector2.Zero, null, 24f);
        var t = button.Transform;
        const float pad = 14f;
        const float inner = ChallengeCard.Width - 2f * pad;
        const float size = ChallengeCard.TextSize;
        Label Line(string name, string text, float x, float y, float width, float fontSize, Color color, TextAlignment alignment = TextAlignment.Left,
            float height = 28f) =>
            Text(t, name, text, fontSize, color, Vector2.Zero, new Vector2(width, height), new Vector2(pad + x, y), alignment, Vector2.Zero);
        Image Shade(string name, float y)
        {
            // A white rim, so a yellow or grey shade still shows on the card.
            Icon(t, name + " Rim", SpriteLibrary.Circle, Vector2.Zero, 22f, new Vector2(pad + 11f, y + 14f));
            return Icon(t, name, SpriteLibrary.Circle, Vector2.Zero, 16f, new Vector2(pad + 11f, y + 14f));
        }

        Line("Challenge Heading", "Daily challenge", 0f, 8f, inner, 26f, Ink, height: 32f);
        var world = Line("Challenge World", "", 0f, 40f, inner, 26f, Berry, height: 32f);
        var characterShade = Shade("Challenge Character Shade", 72f);
        var character = Line("Challenge Character", "", 30f, 72f, inner - 30f, size, Ink);
        var gunShade = Shade("Challenge Gun Shade", 100f);
        var gun = Line("Challenge Gun", "", 30f, 100f, inner - 30f, size, Ink);
        var shades = Line("Challenge Shades", "", 0f, 128f, inner, size, Faded);
        var rule = Line("Challenge Rule", ChallengeCard.Rule, 0f, 156f, inner, size, Faded, height: 58f);
        rule.Wrap = true;
        var best = Line("Challenge Best", "", 0f, 216f, inner, size, Ink);
        var rank = Line("Challenge Rank", "", 0f, 244f, inner, size, Ink);
        // The time left in three parts, each drawn from a fixed set of texts, so it changes every second without a
        // new string. They stand from the right: digits are all one width, so the last two parts always are too,
        // and the hours take one digit or two on the left.
        var secondsWidth = ChallengeCard.PartWidth(minutes: false);
        var minutesWidth = ChallengeCard.PartWidth(minutes: true);
        var hours = Line("Challenge Hours", "", 0f, 272f, inner - secondsWidth - minutesWidth, size, Ink, TextAlignment.Right);
        var minutes = Line("Challenge Minutes", "", inner - secondsWidth - minutesWidth, 272f, minutesWidth, size, Ink, TextAlignment.Right);
        var seconds = Line("Challenge Seconds", "", inner - secondsWidth, 272f, secondsWidth, size, Ink, TextAlignment.Right);
        // What a press does, under the time, both from the right as the card's foot.
        var action = Line("Challenge Action", "", 0f, 300f, inner, size, Berry, TextAlignment.Right);
        card = button.GameObject.AddComponent<ChallengeCard>(c =>
        {
            c.menu = menu;
            c.world = world;
            c.character = character;
            c.characterShade = characterShade;
            c.gun = gun;
            c.gunShade = gunShade;
            c.shades = shades;
            c.best = best;
            c.rank = rank;
            c.hours = hours;
            c.minutes = minutes;
            c.seconds = seconds;
            c.action = action;
        });
    }

    /// <summary>
    /// Hangs a line below a button: its top right corner is pinned 2 units under the button's
    /// bottom edge, and as a child it hides with the button.
    /// </summary>
    private static void Caption(Transform button, string text)
    {
        var label = UiFactory.Label(button, "Caption", text, 24f, Faded, TextAlignment.Right);
        Rect(label).Place(new Vector2(1f, 1f), new Vector2(240f, 28f), new Vector2(-16f, 2f), new Vector2(1f, 0f));
    }
}
