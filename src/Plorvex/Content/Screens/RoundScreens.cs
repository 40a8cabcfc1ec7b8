using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Menus;
using Plorvex.Controls;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Effects;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Screens;

/// <summary>
/// The round's score keeper and screens, built onto an arena's game-manager object: the HUD (kills, clock, health
/// and shield bars, settings and pause buttons), the on-screen turn and fire controls, the pause screen, the
/// results screen with its continue, and the loading screen on the way to the main menu.
/// </summary>
public static class RoundScreens
{
    /// <summary>HUD and controls; the screens sit above, the settings screen and the video above them.</summary>
    public const int HudCanvasOrder = 10;
    public const int ScreensCanvasOrder = 20;
    public const int LoadingCanvasOrder = 60;

    public static readonly Color Grape = new(0.72f, 0.58f, 0.96f);
    public static readonly Color Gold = new(1f, 0.8f, 0.18f);
    private static readonly Color Pale = new(1f, 1f, 1f, 0.82f);
    private static readonly Color EmptyStar = new(0.86f, 0.8f, 0.92f, 0.5f);
    private static readonly Color Track = new(0.22f, 0.12f, 0.22f, 0.6f);
    private static readonly Color HealthFill = new(1f, 0.36f, 0.48f);
    private static readonly Color ShieldFill = new(0.4f, 0.72f, 1f);

    /// <summary>Coins per kill and per second: Rumble rounds never multiply and end at the first hit, so they pay more.</summary>
    public const float RegularCoinsPerAction = 0.5f;
    public const float RumbleCoinsPerAction = 1f;

    /// <summary>The results screen's own buttons, by the names a player's bot looks them up by.</summary>
    public const string ResultsRestartName = "Results Restart";
    public const string ResultsMainMenuName = "Results Main Menu";
    public const string PlayAgainText = "Play again";

    /// <summary>The timeline panel's width: beside the card in a 1280-wide canvas.</summary>
    public const float TimelineWidth = 200f;
    public const string PauseResumeName = "Pause Resume";

    /// <summary>The two components with every reference set, for the arena's builder to keep tuning.</summary>
    public readonly record struct Round(ScoreManager Score, MenuManager Menu);

    /// <summary>
    /// Adds the score keeper and the screens to <paramref name="manager"/>. <paramref name="isRumble"/> is the
    /// Rumble arena's; <paramref name="coinsPerAction"/> the coins a kill and a second survived earn;
    /// <paramref name="startingShield"/> what the shield bar shows before the first hit.
    /// </summary>
    public static Round AddTo(GameObject manager, bool isRumble, float coinsPerAction, float startingShield = 0f)
    {
        var world = manager.World;
        var sprites = world.Ui.Sprites;
        manager.AddComponent<AudioSource>(a => a.Clip = GameSounds.For(world).MenuClick);

        var hud = UiFactory.Canvas(world, "HUD Canvas", HudCanvasOrder);
        // The HUD needs the full width but not the full height: a wide window may show it larger.
        hud.MinimumSize = HudMinimumSize;
        // Played over: a large UI scale shrinks back to what the HUD holds rather than scroll it.
        hud.Scrolls = false;
        hud.Transform.SetParent(manager.Transform, worldPositionStays: false);
        var screens = UiFactory.Canvas(world, "Round Screens Canvas", ScreensCanvasOrder);
        screens.Transform.SetParent(manager.Transform, worldPositionStays: false);
        var loadingCanvas = UiFactory.Canvas(world, "Loading Canvas", LoadingCanvasOrder);
        loadingCanvas.Transform.SetParent(manager.Transform, worldPositionStays: false);

        // The menu's references first: the score keeper finds it on the same object at start.
        var menu = manager.AddComponent<MenuManager>(m => m.isRumble = isRumble);
        manager.AddComponent<RoundAutoPause>(p => p.menu = menu);
        var score = manager.AddComponent<ScoreManager>(s =>
        {
            s.isRumble = isRumble;
            s.coinsPerAction = coinsPerAction;
        });

        FightViewBuilder.AddTo(hud.Transform);
        BuildHud(hud.Transform, sprites, score, menu);
        if (startingShield > 0f)
        {
            score.shieldSlider!.MaxValue = startingShield;
            score.shieldSlider.Value = startingShield;
            score.shieldText!.Text = startingShield.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        menu.controlsPanel = AddControls(hud.Transform, sprites);
        // The pause screen last: the back key opens it over the results too.
        BuildResults(screens.Transform, sprites, menu);
        BuildPause(screens.Transform, score, menu);
        BuildLoading(loadingCanvas.Transform, menu);
        manager.AddComponent<PauseBinding>(p => p.menu = menu);
        manager.AddComponent<ResultsBehindPause>(r =>
        {
            r.menu = menu;
            var results = menu.gameOverPanel!.Transform;
            for (var i = 0; i < results.ChildCount; i++)
            {
                r.hidden.Add(results.GetChild(i).GameObject);
            }
        });

        // Hook up the continue control again: the menu did it when enabled, before the control existed.
        if (menu.AdButton?.GetComponent<Button>() is { } continueButton)
        {
            menu.buttonSetup(continueButton);
        }
        return new Round(score, menu);
    }

    private static void BuildHud(Transform canvas, SpriteLibrary sprites, ScoreManager score, MenuManager menu)
    {
        var hud = UiFactory.Node(canvas, "Scoring Panel");
        menu.scoringPanel = hud.GameObject;

        (score.healthSlider, score.healthText) = Bar(hud.Transform, sprites, "Health", GameSprites.Heart, HealthFill, 24f);
        (score.shieldSlider, score.shieldText) = Bar(hud.Transform, sprites, "Shield", GameSprites.Shield, ShieldFill, 84f);

        score.killsText = Counter(hud.Transform, sprites, "Kills", "KILLS", "0", -112f, SpriteLibrary.Star);
        score.timeText = Counter(hud.Transform, sprites, "Time", "TIME", "00:00", 112f, null);

        HudButton(hud.Transform, "Settings Button", "Settings", MenuStyle.Sky, 170f, -108f, score.OpenSettings);
        // The pause button is a sibling of the HUD so the menu can hide it on its own; inside its slot it shows only
        // with the other pointer controls.
        var slot = UiFactory.Node(canvas, "Pause Button Slot");
        var pause = HudButton(slot.Transform, "Pause Button", "II", MenuStyle.Lemon, 68f, -24f, menu.PauseGame);
        menu.pauseButton = slot.GameObject;
        slot.GameObject.AddComponent<OnScreenControlsShown>(c => c.parts.Add(pause.GameObject));
    }

    private static Button HudButton(Transform parent, string name, string text, Color color, float width, float x, Action onClick)
    {
        var button = UiFactory.Button(parent, name, text, color, onClick, 30f);
        // Mouse only during play: the gamepad's south button fires instead of pressing these.
        button.Navigable = false;
        button.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(width, 64f), new Vector2(x, 24f), new Vector2(1f, 0f));
        return button;
    }

    private static (Slider, Label) Bar(Transform hud, SpriteLibrary sprites, string name, string icon, Color fill, float y)
    {
        var slider = UiFactory.Slider(hud, name + " Bar", 0f, 1f, false, 1f);
        slider.ShowHandle = false;
        slider.Interactable = true;
        slider.Navigable = false;
        slider.RaycastTarget = false;
        slider.TrackColor = Track;
        slider.FillColor = fill;
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(280f, 34f), new Vector2(84f, y + 9f));
        var image = UiFactory.Image(slider.Transform, name + " Icon", sprites.Get(icon), Color.White);
        image.RaycastTarget = false;
        image.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(52f, 52f), new Vector2(-60f, 0f), new Vector2(0f, 0.5f));
        var number = UiFactory.Label(slider.Transform, name + " Text", "", 26f, Color.White);
        number.GetComponent<RectTransform>()!.Stretch();
        return (slider, number);
    }

    /// <summary>The smallest area the HUD is laid out to fit, in canvas units.</summary>
    public static readonly Vector2 HudMinimumSize = new(1280f, 540f);

    private static Label Counter(Transform hud, SpriteLibrary sprites, string name, string caption, string start, float x, string? icon)
    {
        var pill = UiFactory.Panel(hud, name + " Pill", Pale);
        pill.RaycastTarget = false;
        pill.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(200f, 84f), new Vector2(x, 16f), new Vector2(0.5f, 0f));
        var label = UiFactory.Label(pill.Transform, name + " Caption", caption, 24f, UiFactory.Ink);
        label.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(180f, 28f), new Vector2(0f, 4f), new Vector2(0.5f, 0f));
        if (icon is not null)
        {
            var image = UiFactory.Image(pill.Transform, name + " Icon", sprites.Get(icon), Color.White);
            image.RaycastTarget = false;
            image.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(36f, 36f), new Vector2(22f, -10f), new Vector2(0f, 1f));
        }
        var number = UiFactory.Label(pill.Transform, name + " Text", start, 40f, UiFactory.Ink);
        number.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(180f, 50f), new Vector2(0f, -6f), new Vector2(0.5f, 1f));
        return number;
    }

    /// <summary>The on-screen turn and fire controls for the mouse or a touch screen, filling <paramref name="canvas"/>.</summary>
    public static GameObject AddControls(Transform canvas, SpriteLibrary sprites)
    {
        var outer = UiFactory.Node(canvas, "Controls Panel");
        var panel = UiFactory.Node(outer.Transform, "Pointer Controls");
        outer.GameObject.AddComponent<OnScreenControlsShown>(c => c.parts.Add(panel.GameObject));
        Control(panel.Transform, sprites, "Turn Left", SpriteLibrary.ArrowLeft, OnScreenAction.TurnLeft, new Vector2(0f, 1f), new Vector2(36f, -36f));
        Control(panel.Transform, sprites, "Turn Right", SpriteLibrary.ArrowRight, OnScreenAction.TurnRight, new Vector2(0f, 1f), new Vector2(196f, -36f));

        var fire = UiFactory.Image(panel.Transform, "Fire", sprites.Get(SpriteLibrary.Circle), new Color(1f, 0.42f, 0.55f, 0.9f));
        fire.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(170f, 170f), new Vector2(-36f, -36f));
        fire.GameObject.AddComponent<HoldButton>();
        var ring = UiFactory.Image(fire.Transform, "Ring", sprites.Get(SpriteLibrary.Circle), new Color(1f, 1f, 1f, 0.35f));
        ring.RaycastTarget = false;
        ring.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(130f, 130f));
        var text = UiFactory.Label(fire.Transform, "Text", "FIRE", 34f, Color.White);
        text.GetComponent<RectTransform>()!.Stretch();
        fire.GameObject.AddComponent<OnScreenControl>(c => c.action = OnScreenAction.Fire);
        return outer.GameObject;
    }

    private static void Control(Transform panel, SpriteLibrary sprites, string name, string arrow, OnScreenAction action, Vector2 anchor, Vector2 position)
    {
        var pad = UiFactory.Image(panel, name, sprites.Get(SpriteLibrary.Circle), new Color(1f, 1f, 1f, 0.78f));
        pad.GetComponent<RectTransform>()!.Place(anchor, new Vector2(136f, 136f), position);
        pad.GameObject.AddComponent<HoldButton>();
        var icon = UiFactory.Image(pad.Transform, "Arrow", sprites.Get(arrow), new Color(0.5f, 0.3f, 0.62f));
        icon.RaycastTarget = false;
        icon.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(74f, 74f));
        pad.GameObject.AddComponent<OnScreenControl>(c => c.action = action);
    }

    private static RectTransform Screen(Transform canvas, string name, Vector2 cardSize, Color card, out Transform content)
    {
        var screen = UiFactory.Node(canvas, name);
        screen.GameObject.AddComponent<UiScreen>();
        screen.GameObject.AddComponent<Image>(i => i.Color = MenuStyle.Veil);
        var panel = UiFactory.Panel(screen.Transform, "Card", card);
        panel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), cardSize, Vector2.Zero).FitMargin = MenuStyle.CardMargin;
        content = panel.Transform;
        screen.GameObject.SetActive(false);
        return screen;
    }

    private static void Title(Transform card, string text, Color color)
    {
        var ribbon = UiFactory.Panel(card, "Ribbon", color);
        ribbon.RaycastTarget = false;
        ribbon.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(420f, 84f), new Vector2(0f, -30f), new Vector2(0.5f, 0f));
        var title = UiFactory.Label(ribbon.Transform, "Title", text, 50f, UiFactory.Ink);
        title.GetComponent<RectTransform>()!.Stretch();
    }

    private static Button CardButton(Transform card, string name, string text, Color color, Action onClick, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var button = UiFactory.Button(card, name, text, color, onClick, 30f);
        button.GetComponent<RectTransform>()!.Place(anchor, size, position, new Vector2(0.5f, anchor.Y));
        return button;
    }

    private static void BuildPause(Transform canvas, ScoreManager score, MenuManager menu)
    {
        var screen = Screen(canvas, "Pause Panel", new Vector2(520f, 500f), MenuStyle.Cream, out var card);
        menu.pausePanel = screen.GameObject;
        Title(card, "Paused", MenuStyle.Lemon);
        var size = new Vector2(360f, 70f);
        CardButton(card, PauseResumeName, "Resume", MenuStyle.Mint, menu.ResumeGame, new Vector2(0.5f, 0f), size, new Vector2(0f, 96f));
        menu.restartButtons.Add(CardButton(card, "Pause Restart", "Restart", MenuStyle.Lemon, menu.RestartGame, new Vector2(0.5f, 0f), size, new Vector2(0f, 196f)).GameObject);
        CardButton(card, "Pause Settings", "Settings", MenuStyle.Sky, score.OpenSettings, new Vector2(0.5f, 0f), size, new Vector2(0f, 296f));
        CardButton(card, "Pause Main Menu", "Main Menu", MenuStyle.Pink, menu.MainMenu, new Vector2(0.5f, 0f), size, new Vector2(0f, 396f));
    }

    private static void BuildResults(Transform canvas, SpriteLibrary sprites, MenuManager menu)
    {
        var screen = UiFactory.Node(canvas, "Game Over Panel");
        screen.GameObject.AddComponent<UiScreen>();
        screen.GameObject.AddComponent<Image>(i => i.Color = MenuStyle.Veil);
        screen.GameObject.SetActive(false);
        menu.gameOverPanel = screen.GameObject;
        // The card and the round's timeline side by side, the timeline under the card where the window is too
        // narrow for both; a page too small for the card grows down and scrolls.
        var page = UiFactory.Node(screen.Transform, "Results Page").Stretch(MenuStyle.CardMargin, MenuStyle.CardMargin, MenuStyle.CardMargin, MenuStyle.CardMargin);
        page.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Align = new Vector2(0.5f, 0.5f);
            f.Spacing = new Vector2(ResultsTimeline.SideMargin, 16f);
        });
        var cardRect = UiFactory.Panel(page.Transform, "Card", MenuStyle.Cream).GetComponent<RectTransform>()!;
        cardRect.Place(Vector2.Zero, new Vector2(CardWidth, 1f));
        // Rows one under another, as tall as what shows: without a continue on offer the card closes up over its row.
        cardRect.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.MaxColumns = 1;
            f.Align = new Vector2(0.5f, 0f);
            f.Spacing = new Vector2(0f, 6f);
            f.Padding = new Vector2(20f, 0f);
            f.FitHeight = true;
        });
        var card = cardRect.Transform;

        var ribbon = UiFactory.Panel(card, "Ribbon", MenuStyle.Pink);
        ribbon.RaycastTarget = false;
        ribbon.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(420f, 72f));
        // The new-best burst on real time (the round stands still behind the results), drawn before everything
        // written on the card, so the figures counting up stay readable.
        var burst = UiFactory.Node(ribbon.Transform, "Highscore Particles");
        burst.Place(new Vector2(0.5f, 1f), new Vector2(10f, 10f), new Vector2(0f, 90f));
        menu.highscoreParticles = burst.GameObject.AddComponent<ParticleSystem>(p =>
        {
            p.Space = ParticleSpace.Ui;
            p.UseUnscaledTime = true;
            p.BurstCount = 70;
            p.MaxParticles = 90;
            p.StartColor = Color.White;
            p.StartLifetime = 1.6f;
            p.StartSpeed = 520f;
            p.StartSize = 34f;
            p.GravityModifier = 70f;
        });
        burst.GameObject.AddComponent<UiParticles>(u => u.Sprite = sprites.Get(SpriteLibrary.Star));
        burst.GameObject.AddComponent<CalmParticles>();
        var title = UiFactory.Label(ribbon.Transform, "Title", "Round Over", 50f, UiFactory.Ink);
        title.GetComponent<RectTransform>()!.Stretch();

        // A daily challenge round says so beside the stars, and whether it was the counted try or practice; the
        // two go one under the other where the card is narrow.
        var heading = UiFactory.Node(card, "Heading Row").Place(Vector2.Zero, new Vector2(100000f, 84f));
        heading.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Align = new Vector2(0.5f, 0.5f);
            f.Spacing = new Vector2(24f, 4f);
            f.FitHeight = true;
        });
        var mark = UiFactory.Node(heading.Transform, "Challenge Mark");
        mark.Place(Vector2.Zero, new Vector2(220f, 70f));
        var markTitle = UiFactory.Label(mark.Transform, "Challenge Title", "Daily challenge", 24f, MenuStyle.Berry);
        markTitle.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(220f, 30f), Vector2.Zero, new Vector2(0.5f, 0f));
        menu.challengeModeText = UiFactory.Label(mark.Transform, "Challenge Mode", "Practice", 26f, UiFactory.Ink);
        menu.challengeModeText.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(220f, 34f), new Vector2(0f, 32f), new Vector2(0.5f, 0f));
        menu.challengeMark = mark.GameObject;
        mark.GameObject.SetActive(false);

        var star = sprites.Get(SpriteLibrary.Star);
        var stars = UiFactory.Node(heading.Transform, "Stars");
        stars.Place(Vector2.Zero, new Vector2(300f, 84f));
        for (var i = 0; i < 3; i++)
        {
            StarAt(stars.Transform, star, "Empty Star " + i, i, EmptyStar);
        }
        menu.OneStar = Rating(stars.Transform, star, "One Star", 1);
        menu.TwoStar = Rating(stars.Transform, star, "Two Star", 2);
        menu.ThreeStar = Rating(stars.Transform, star, "Three Star", 3);

        var table = UiFactory.Node(card, "Stats");
        table.Place(Vector2.Zero, new Vector2(640f, 130f));
        Cell(table.Transform, "Round Heading", "This round", 1, 0, 24f);
        // Rumble keeps no bests of its own, so its results leave the column out.
        var best = UiFactory.Node(table.Transform, "Best Column").Stretch();
        menu.bestColumn = best.GameObject;
        Cell(best.Transform, "Best Heading", "Best", 2, 0, 24f);
        Cell(table.Transform, "Kills Caption", "Kills", 0, 1, 32f);
        Cell(table.Transform, "Time Caption", "Time", 0, 2, 32f);
        menu.killsText = Cell(table.Transform, "Kills Text", "0", 1, 1, 38f);
        menu.highKillsText = Cell(best.Transform, "High Kills Text", "0", 2, 1, 38f);
        menu.TimeText = Cell(table.Transform, "Time Text", "00:00", 1, 2, 38f);
        menu.highTimeText = Cell(best.Transform, "High Time Text", "00:00", 2, 2, 38f);

        var coin = sprites.Get(GameSprites.Coin);
        (menu.killcoinsUI, menu.killCoinsText) = CoinRow(card, coin, "Kill Coins", "Kills", MenuStyle.Mint);
        (menu.timecoinsUI, menu.timeCoinsText) = CoinRow(card, coin, "Time Coins", "Time", MenuStyle.Sky);
        var note = UiFactory.Label(card, "Rounding Note", "A half coin rounds to the even number.", 24f, MenuStyle.Faded);
        note.Wrap = true;
        note.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(740f, 28f));
        note.GameObject.SetActive(false);
        menu.roundingNote = note.GameObject;

        var total = UiFactory.Node(card, "Coins Total");
        total.Place(Vector2.Zero, new Vector2(420f, 76f));
        var bigCoin = UiFactory.Image(total.Transform, "Coin", coin, Color.White);
        bigCoin.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(72f, 72f), new Vector2(40f, 0f), new Vector2(0f, 0.5f));
        var earned = UiFactory.Label(total.Transform, "Coins Earned", "0", 60f, UiFactory.Ink, TextAlignment.Left);
        earned.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(220f, 80f), new Vector2(128f, 0f), new Vector2(0f, 0.5f));
        earned.GameObject.AddComponent<UIAnimations>(a => a.animationTime = 1.5f);
        menu.coinsEarned = earned;
        menu.twoMultiplier = Badge(total.Transform, sprites, "Two Multiplier", "x2", MenuStyle.Lemon);
        menu.threeMultipler = Badge(total.Transform, sprites, "Three Multiplier", "x3", MenuStyle.Mint);
        menu.fourMultipler = Badge(total.Transform, sprites, "Four Multiplier", "x4", MenuStyle.Sky);
        menu.fiveMultipler = Badge(total.Transform, sprites, "Five Multiplier", "x5", Grape);

        // Its own row, so the two buttons below stay centred when no continue is offered.
        var ad = UiFactory.Button(card, "Continue Button", "Continue", MenuStyle.Mint, menu.handleButton, 30f);
        ad.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(300f, 72f));
        var video = UiFactory.Label(ad.Transform, "Video Note", "watch a video", 24f, UiFactory.Ink);
        video.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(280f, 28f), new Vector2(0f, 0f), new Vector2(0.5f, 1f));
        ad.GetComponent<RectTransform>()!.GetChild(0)!.Place(new Vector2(0.5f, 0f), new Vector2(280f, 44f), new Vector2(0f, 4f), new Vector2(0.5f, 0f));
        menu.AdButton = ad.GameObject;

        // Restart shows in Rumble only while its gate would open; without it the main menu button is alone in the middle.
        var buttons = UiFactory.Node(card, "Buttons").Place(Vector2.Zero, new Vector2(100000f, 68f));
        buttons.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Align = new Vector2(0.5f, 0f);
            f.Spacing = new Vector2(24f, 12f);
            f.FitHeight = true;
        });
        var size = new Vector2(236f, 68f);
        // Play again: the same loadout at once, and the control the results give the focus to, so Enter is one key.
        var again = UiFactory.Button(buttons.Transform, ResultsRestartName, PlayAgainText, MenuStyle.Lemon, menu.RestartGame, 30f);
        again.GetComponent<RectTransform>()!.Place(Vector2.Zero, size);
        menu.restartButtons.Add(again.GameObject);
        menu.resultsPlayAgain = again;
        var mainMenu = UiFactory.Button(buttons.Transform, ResultsMainMenuName, "Main Menu", MenuStyle.Pink, menu.MainMenu, 30f);
        menu.resultsMainMenuButton = mainMenu.GetComponent<RectTransform>()!.Place(Vector2.Zero, size);
        // The card's bottom margin.
        UiFactory.Node(card, "Foot").Place(Vector2.Zero, new Vector2(1f, 12f));

        BuildTimeline(page, cardRect);
    }

    /// <summary>The results card's width where the window has room for it.</summary>
    public const float CardWidth = 820f;

    /// <summary>The round's timeline beside the card: kills over the round's time, a red tick at each hit.</summary>
    private static void BuildTimeline(RectTransform page, RectTransform card)
    {
        var panel = UiFactory.Panel(page.Transform, "Round Timeline", MenuStyle.Cream).GetComponent<RectTransform>()!;
        panel.Place(Vector2.Zero, new Vector2(TimelineWidth, 320f));
        var heading = UiFactory.Label(panel.Transform, "Timeline Heading", "Kills over time", 24f, UiFactory.Ink);
        heading.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(TimelineWidth - 16f, 30f), new Vector2(0f, 10f), new Vector2(0.5f, 0f));
        var chart = UiFactory.Node(panel.Transform, "Timeline Chart").Stretch(left: 8f, top: 48f, right: 14f, bottom: 50f)
            .GameObject.AddComponent<Chart>(c =>
            {
                c.LabelSize = 24f;
                c.SeriesColor = MenuStyle.Berry;
                c.Thickness = 3f;
            });
        var hits = UiFactory.Label(panel.Transform, "Timeline Key", "red: a hit taken", 24f, MenuStyle.Faded);
        hits.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(TimelineWidth - 16f, 30f), new Vector2(0f, -12f), new Vector2(0.5f, 1f));
        page.Parent!.GameObject.AddComponent<ResultsTimeline>(t =>
        {
            t.chart = chart;
            t.panel = panel;
            t.card = card;
        });
    }

    private static void StarAt(Transform row, Sprite star, string name, int slot, Color color)
    {
        var image = UiFactory.Image(row, name, star, color);
        image.RaycastTarget = false;
        var size = slot == 1 ? 84f : 68f;
        image.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2((slot - 1) * 96f, slot == 1 ? -4f : 6f));
    }

    private static GameObject Rating(Transform row, Sprite star, string name, int count)
    {
        var node = UiFactory.Node(row, name);
        for (var i = 0; i < count; i++)
        {
            StarAt(node.Transform, star, "Star " + i, i, Gold);
        }
        node.GameObject.SetActive(false);
        return node.GameObject;
    }

    private static Label Cell(Transform table, string name, string text, int column, int row, float size)
    {
        var label = UiFactory.Label(table, name, text, size, UiFactory.Ink, column == 0 ? TextAlignment.Left : TextAlignment.Center);
        // Captions at the left; the figures' columns keep their share of the table's width, so a narrow card keeps them apart.
        var anchor = column == 0 ? 0f : column == 1 ? 0.47f : 0.78f;
        var y = row == 0 ? 0f : 30f + (row - 1) * 48f;
        label.GetComponent<RectTransform>()!.Place(new Vector2(anchor, 0f), new Vector2(180f, row == 0 ? 30f : 50f),
            new Vector2(column == 0 ? 40f : 0f, y), new Vector2(column == 0 ? 0f : 0.5f, 0f));
        return label;
    }

    private static (GameObject, Label) CoinRow(Transform card, Sprite coin, string name, string text, Color color)
    {
        var row = UiFactory.Panel(card, name, color with { A = 0.55f });
        row.RaycastTarget = false;
        // As wide as the card less its margins, also where a large UI scale has narrowed the card.
        row.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(740f, 40f));
        var icon = UiFactory.Image(row.Transform, "Coin", coin, Color.White);
        icon.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(32f, 32f), new Vector2(20f, 0f), new Vector2(0f, 0.5f));
        var label = UiFactory.Label(row.Transform, "Text", text, 26f, UiFactory.Ink, TextAlignment.Left);
        label.GetComponent<RectTransform>()!.Stretch(left: 66f, right: 24f);
        // Room for the whole sum: amount, factor, product and the coins it rounds to.
        var value = UiFactory.Label(row.Transform, "Value", "", 26f, UiFactory.Ink, TextAlignment.Right);
        value.GetComponent<RectTransform>()!.Stretch(left: 150f, right: 20f);
        row.GameObject.SetActive(false);
        return (row.GameObject, value);
    }

    private static GameObject Badge(Transform total, SpriteLibrary sprites, string name, string text, Color color)
    {
        var badge = UiFactory.Image(total, name, sprites.Get(SpriteLibrary.Circle), color);
        badge.RaycastTarget = false;
        badge.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(76f, 76f), new Vector2(-20f, 0f), new Vector2(1f, 0.5f));
        var label = UiFactory.Label(badge.Transform, "Text", text, 34f, UiFactory.Ink);
        label.GetComponent<RectTransform>()!.Stretch();
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    private static void BuildLoading(Transform canvas, MenuManager menu)
    {
        var panel = UiFactory.Node(canvas, "Loading Panel");
        panel.GameObject.AddComponent<UiScreen>();
        panel.GameObject.AddComponent<Image>(i => i.Color = new Color(0.99f, 0.8f, 0.88f));
        var title = UiFactory.Label(panel.Transform, "Title", "Loading", 64f, UiFactory.Ink);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.42f), new Vector2(600f, 90f), Vector2.Zero);
        var bar = UiFactory.Slider(panel.Transform, "Loading Slider", 0f, 1f, false, 0f);
        bar.ShowHandle = false;
        bar.Navigable = false;
        bar.RaycastTarget = false;
        bar.TrackColor = new Color(1f, 1f, 1f, 0.7f);
        bar.FillColor = MenuStyle.Pink;
        bar.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.56f), new Vector2(640f, 40f), Vector2.Zero);
        menu.loadingSlider = bar;
        menu.LoadingPanel = panel.GameObject;
        panel.GameObject.SetActive(false);
    }
}
