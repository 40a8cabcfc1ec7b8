using System.Numerics;
using Plorvex.Arena;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using static Plorvex.Content.Menus.MenuStyle;

namespace Plorvex.Content.Menus;

/// <summary>The main screen: the game's name, the coin total, the big buttons on the left and the video offers on the right.</summary>
public static class MainScreenBuilder
{
    public static RectTransform Build(Transform canvas, MainMenu menu)
    {
        var screen = UiFactory.Node(canvas, "Main Screen");

        Text(screen.Transform, "Title Shadow", "Plorvex", 96f, new Color(0.45f, 0.1f, 0.3f, 0.35f), Vector2.Zero, new Vector2(520f, 110f), new Vector2(64f, 34f), TextAlignment.Left);
        Text(screen.Transform, "Title", "Plorvex", 96f, Berry, Vector2.Zero, new Vector2(520f, 110f), new Vector2(58f, 28f), TextAlignment.Left);
        Text(screen.Transform, "Tagline", "the candy arena shooter", 28f, Ink, Vector2.Zero, new Vector2(520f, 40f), new Vector2(64f, 132f), TextAlignment.Left);

        menu.totalCoins = CoinPill(screen.Transform, "Coins", new Vector2(-28f, 26f));
        menu.totalCoins.GameObject.AddComponent<UIAnimations>();
        // Where the prize panels' rewards fly to.
        menu.totalCoins.GameObject.AddComponent<AnimationTarget>();

        var play = Button(screen.Transform, "Play Button", "Play", Pink, menu.SelectionScreen, new Vector2(0f, 0f), new Vector2(400f, 104f), new Vector2(60f, 214f), SpriteLibrary.Star, 44f, Vector2.Zero);
        var rumble = Button(screen.Transform, "Rumble Button", "Rumble", Lilac, menu.RumbleSelectionScreen, Vector2.Zero, new Vector2(400f, 84f), new Vector2(60f, 338f), GameSprites.Heart, 36f, Vector2.Zero);
        // Its name above, whether it is open below: the wait is on the button before it is pressed.
        Rect(rumble.Transform.GetChild(0).GameObject.GetComponent<Label>()!).Stretch(left: 76f, right: 12f, top: 4f, bottom: 34f);
        var rumbleState = Text(rumble.Transform, "Rumble State", RumbleButtonState.OpenText, 24f, Ink, new Vector2(0.5f, 1f), new Vector2(300f, 30f), new Vector2(32f, -8f), pivot: new Vector2(0.5f, 1f));
        var padlock = Icon(rumble.Transform, "Rumble Lock", SpriteLibrary.Lock, new Vector2(1f, 0.5f), 34f, new Vector2(-22f, 0f));
        rumble.GameObject.AddComponent<RumbleButtonState>(r =>
        {
            r.state = rumbleState;
            r.padlock = padlock.GameObject;
        });
        Button(screen.Transform, "Shop Button", "Shop", Lemon, menu.ShopScreen, Vector2.Zero, new Vector2(400f, 84f), new Vector2(60f, 442f), GameSprites.Coin, 36f, Vector2.Zero);
        Button(screen.Transform, "Settings Button", "Settings", Mint, menu.OpenSettings, new Vector2(0f, 1f), new Vector2(230f, 64f), new Vector2(60f, -40f), null, 28f, new Vector2(0f, 1f));
        Button(screen.Transform, "Achievements Button", "Achievements", Sky, menu.ShowAchievements, new Vector2(0f, 1f), new Vector2(290f, 64f), new Vector2(306f, -40f), SpriteLibrary.Star, 26f, new Vector2(0f, 1f));
        Button(screen.Transform, "Leaderboards Button", "Leaderboards", Peach, menu.ShowLeaderboards, new Vector2(0f, 1f), new Vector2(290f, 64f), new Vector2(612f, -40f), SpriteLibrary.ArrowUp, 26f, new Vector2(0f, 1f));
        // The daily ladder at any time; the dot says today's reward waits.
        var daily = Button(screen.Transform, "Daily Button", "Daily", Lemon, menu.OpenLoginReward, new Vector2(0f, 1f), new Vector2(150f, 64f), new Vector2(918f, -40f), MenuSprites.Calendar, 26f, new Vector2(0f, 1f));
        var dot = Icon(daily.Transform, "Claim Dot", SpriteLibrary.Circle, new Vector2(1f, 0f), 26f, new Vector2(-6f, 6f), Berry);
        menu.loginRewardButton = daily.GameObject;
        menu.loginRewardDot = dot.GameObject;
        Button(screen.Transform, "Quit Button", "Quit", Cream, menu.AskToQuit, new Vector2(1f, 1f), new Vector2(170f, 64f), new Vector2(-28f, -40f), null, 28f, new Vector2(1f, 1f));
        play.Select();

        var shield = Button(screen.Transform, "Shield Offer", "Free shield", Sky, menu.ShieldAd, new Vector2(1f, 0f), new Vector2(300f, 76f), new Vector2(-28f, 118f), GameSprites.Shield, 28f, new Vector2(1f, 0f));
        Caption(shield.Transform, "Watch a video");
        var coins = Button(screen.Transform, "Coins Offer", "+50 coins", Lemon, menu.CoinsAd, new Vector2(1f, 0f), new Vector2(300f, 76f), new Vector2(-28f, 222f), GameSprites.Coin, 28f, new Vector2(1f, 0f));
        Caption(coins.Transform, "Watch a video");
        // The player's own history in charts, under the video offers (which show only while a video is ready).
        Button(screen.Transform, "Statistics Button", "Statistics", Mint, menu.ShowStatistics, new Vector2(1f, 0f), new Vector2(300f, 76f), new Vector2(-28f, 326f), MenuSprites.Chart, 28f, new Vector2(1f, 0f));
        Challenge(screen.Transform, menu);
        menu.shieldAdButton = shield.GameObject;
        menu.coinAdButton = coins.GameObject;
        shield.GameObject.SetActive(false);
        coins.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// A coin icon and a number on a cream pill, anchored top right. The pill holds any balance clear of the icon,
    /// down to "-2147483648" (a purchase may leave the balance below 0).
    /// </summary>
    public static Label CoinPill(Transform parent, string name, Vector2 position)
    {
        var pill = UiFactory.Image(parent, name + " Pill", parent.GameObject.World.Ui.Sprites.Get(SpriteLibrary.Pill), Cream);
        Rect(pill).Place(new Vector2(1f, 0f), new Vector2(380f, 72f), position, new Vector2(1f, 0f));
        Icon(pill.Transform, "Coin", GameSprites.Coin, new Vector2(0f, 0.5f), 52f, new Vector2(42f, 0f));
        var label = UiFactory.Label(pill.Transform, name, "0", 36f, Ink, TextAlignment.Right);
        Rect(label).Stretch(left: 78f, right: 28f);
        return label;
    }

    /// <summary>
    /// The daily challenge's card between the big buttons and the offers, standing on the bottom row so a taller
    /// window leaves the floating props their sky: the whole card is the button that starts it, so the keys, the
    /// pad and the mouse reach it as any other.
    /// </summary>
    private static void Challenge(Transform screen, MainMenu menu)
    {
        ChallengeCard? card = null;
        var button = Button(screen, "Challenge Button", string.Empty, Peach, () => card?.Play(), new Vector2(0.5f, 1f), new Vector2(460f, 300f),
            new Vector2(66f, -116f), null, 28f, new Vector2(0.5f, 1f));
        var t = button.Transform;
        Label Line(string name, string text, float y, float size, Color color, float height = 30f) =>
            Text(t, name, text, size, color, new Vector2(0.5f, 0f), new Vector2(440f, height), new Vector2(0f, y), pivot: new Vector2(0.5f, 0f));
        Line("Challenge Heading", "Daily challenge", 6f, 30f, Ink, 36f);
        var world = Line("Challenge World", "", 40f, 28f, Berry, 34f);
        var character = Line("Challenge Character", "", 74f, 24f, Ink);
        var gun = Line("Challenge Gun", "", 103f, 24f, Ink);
        Line("Challenge Rule", "No hearts, shield or multiplier", 132f, 24f, Faded);
        var best = Line("Challenge Best", "", 163f, 24f, Ink);
        var rank = Line("Challenge Rank", "", 192f, 24f, Ink);
        var left = Line("Challenge Time Left", "", 221f, 24f, Faded);
        var action = Line("Challenge Action", "", 258f, 28f, Berry, 34f);
        card = button.GameObject.AddComponent<ChallengeCard>(c =>
        {
            c.menu = menu;
            c.world = world;
            c.character = character;
            c.gun = gun;
            c.best = best;
            c.rank = rank;
            c.timeLeft = left;
            c.action = action;
        });
    }

    private static void Caption(Transform button, string text)
    {
        var label = UiFactory.Label(button, "Caption", text, 24f, Faded, TextAlignment.Right);
        Rect(label).Place(new Vector2(1f, 1f), new Vector2(240f, 28f), new Vector2(-16f, 2f), new Vector2(1f, 0f));
    }
}
