/*
 * Drives the main menu in a headless world and checks its layout, its offers, the way into a game
 * and the closing of its overlays. Each test builds a menu with chosen preferences, save data or
 * clock, calls the menu's own methods or sends key presses, lets some frames run and reads the
 * result from the objects, the preferences or the save file. A newly built menu may open with the
 * login reward on top, so tests that need the bare menu close it first. What has to survive a
 * restart is checked by building a second world on the same folder.
 */
using Plorvex.Content;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Ads;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Input;
using Plorvex.Services;

namespace Plorvex.Tests.Menus;

/// <summary>
/// The tests reach the ads and game services through static instances, so they share one collection
/// with the other world tests, and xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection("World")]
public sealed class MainMenuTests
{
    /// <summary>
    /// The smallest window, a very large one, and shapes both narrower and wider than 16:9, since
    /// the shape decides how near the props come to the text.
    /// </summary>
    public static TheoryData<int, int> MenuSizes => new()
    {
        { 1280, 720 }, { 640, 360 }, { 800, 600 }, { 1024, 768 }, { 1920, 1200 }, { 2560, 1080 }, { 3840, 2160 },
    };

    [Theory]
    [MemberData(nameof(MenuSizes))]
    public void The_floating_props_keep_clear_of_the_menu_s_text_and_buttons_wherever_they_bob(int width, int height)
    {
        using var menu = new MenuWorld();
        ((Plorvex.Platform.Hosting.HeadlessBackend)menu.World.Backend).ScreenSize = new(width, height);
        // The window size was changed after the world was built, so the frames that follow are
        // needed before any rectangle is read.
        menu.Menu.CloseLoginReward();
        menu.RunFrames(3);
        var camera = menu.World.Rendering.ActiveCamera!;
        var screen = new System.Numerics.Vector2(width, height);
        var texts = new List<Plorvex.Platform.UI.UiElement>();
        menu.Menu.MenuScreen!.GetComponentsInChildren(texts);
        // The type pattern covers both alternatives before the active check applies, so a hidden
        // label is left out just as a hidden button is. Labels without text take no room and are
        // skipped.
        var boxes = texts
            .Where(e => e is Plorvex.Platform.UI.Label { Text.Length: > 0 } or Plorvex.Platform.UI.Selectable && e.IsActiveAndEnabled)
            .Select(e => (e.GameObject.Name, Rect: e.GetComponent<Plorvex.Platform.UI.RectTransform>()!.ScreenRect))
            .ToList();
        // Guards against an empty or partial list, with which no prop could cross anything.
        Assert.Contains(boxes, b => b.Name == "Tagline");

        var faults = new List<string>();
        // Counted so that the test cannot pass with the props hidden. Five are required at 16:9,
        // tested in whole numbers (1280 * 9 = 720 * 16 = 11520), and three at other shapes.
        var drawn = 0;
        // The props are numbered from 0 and the search ends at the first missing number, so a gap
        // in the names would leave the later ones unchecked.
        for (var i = 0; menu.World.Objects.Find("Prop " + i) is { } prop; i++)
        {
            if (prop.GetComponent<Plorvex.Platform.Rendering.MeshRenderer>() is not { Enabled: true })
            {
                continue;
            }
            drawn++;
            var drifter = prop.GetComponent<Content.Menus.Drifter>()!;
            // The two ends of the bob and its middle are checked around the prop's home, so the
            // result does not depend on where it floats at this moment.
            foreach (var bob in new[] { -drifter.Height, 0f, drifter.Height })
            {
                var centre = drifter.Home + new System.Numerics.Vector3(0f, bob, 0f);
                var at = camera.WorldToScreenPoint(centre, screen);
                // The largest prop reaches 0.75 from its middle, however it tumbles.
                var edge = camera.WorldToScreenPoint(centre + camera.Transform.Up * 0.75f, screen);
                // The prop is treated as a circle on the screen. Projecting a second point 0.75
                // along the camera's up direction gives its radius in pixels at that depth.
                var radius = System.Numerics.Vector2.Distance(new(at.X, at.Y), new(edge.X, edge.Y));
                foreach (var (name, rect) in boxes)
                {
                    // Clamping the centre into the rectangle gives the rectangle's nearest point.
                    // With an edge at 200 and the centre at 230 on the same height the distance is
                    // 30, so a radius of 40 crosses it; a centre inside gives 0.
                    var nearest = System.Numerics.Vector2.Clamp(new(at.X, at.Y), rect.Position, rect.Position + rect.Size);
                    // A point behind the camera has no meaningful place on the screen, so only a
                    // positive depth counts.
                    if (at.Z > 0f && System.Numerics.Vector2.Distance(nearest, new(at.X, at.Y)) < radius)
                    {
                        faults.Add($"{prop.Name} crosses '{name}'");
                    }
                }
            }
        }
        // The same pair can be found at up to three bob positions, so duplicates are dropped from
        // the message.
        Assert.True(faults.Count == 0, $"{width}x{height}: " + string.Join(", ", faults.Distinct()));
        // Kept clear by where they float, not by all going away.
        Assert.True(drawn >= (width * 9 == height * 16 ? 5 : 3), $"{width}x{height}: only {drawn} props drawn");
    }

    /// <summary>
    /// The lowest value is the longest to write, with ten digits and a minus sign, which makes it
    /// the tightest case.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)] // a purchase may leave the balance below 0
    [InlineData(7)]
    public void Every_coin_pill_holds_any_balance_clear_of_its_coin_icon(int balance)
    {
        using var menu = new MenuWorld(save: s => s.totalCurrentCoins = balance);
        menu.RunFrames(2);
        var pills = new List<Plorvex.Platform.UI.Label>();
        menu.World.Objects.FindObjectsOfType(pills);
        pills.RemoveAll(l => l.GameObject.Name != "Coins");
        Assert.NotEmpty(pills);
        // Room for more than one line, so a number that wraps is reported as such and fails the
        // check for exactly one.
        var lines = new Plorvex.Platform.UI.TextLine[4];

        foreach (var label in pills)
        {
            // the widest a balance is written, measured with the generous metric used without a window
            label.Text = balance.ToString(System.Globalization.CultureInfo.CurrentCulture);
            var rect = label.GetComponent<Plorvex.Platform.UI.RectTransform>()!.Rect;
            var icon = label.Transform.Parent!.Find("Coin")!.GameObject.GetComponent<Plorvex.Platform.UI.RectTransform>()!.Rect;
            Assert.Equal(1, label.MeasureLines(lines));
            Assert.True(lines[0].Width <= rect.Width, $"{label.Text} is {lines[0].Width} wide in {rect.Width}");
            // The number sits against the right edge of its rectangle. In one from 60 to 160 a
            // number 70 wide starts at 90, so the icon has to end at 90 or before.
            Assert.True(icon.X + icon.Width <= rect.X + rect.Width - lines[0].Width, "the number reaches the coin icon");
        }
    }

    /// <summary>
    /// The rows fit a shield offer at multiples of five and a coins offer at multiples of three: 15
    /// gives both, 10 and 9 one each, 7 none. A count of 0 offers nothing, and an active shield
    /// holds back the shield offer only, as 5 and 6 show.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(15, false, true, true)]
    [InlineData(10, false, true, false)]
    [InlineData(9, false, false, true)]
    [InlineData(5, true, false, false)]
    [InlineData(6, true, false, true)]
    [InlineData(7, false, false, false)]
    public void Video_offers_follow_the_game_count_and_the_active_shield(int gameCount, bool shieldActive, bool shieldOffer, bool coinsOffer)
    {
        using var menu = new MenuWorld(
            p => p.SetInt(PreferenceKeys.GameCount, gameCount),
            s => s.shieldRoundsLeft = shieldActive ? 2 : 0);

        Assert.Equal(shieldOffer, menu.Menu.shieldAdButton!.ActiveSelf);
        Assert.Equal(coinsOffer, menu.Menu.coinAdButton!.ActiveSelf);
    }

    [Fact]
    public void Each_offer_shows_once_per_game_count_however_often_the_menu_loads()
    {
        // At 15 both offers are due, so one world covers the two of them.
        using var menu = new MenuWorld(p => p.SetInt(PreferenceKeys.GameCount, 15));
        Assert.True(menu.Menu.shieldAdButton!.ActiveSelf);
        // Showing an offer stores the count it was shown at; that stored number is what keeps it
        // from coming back at the same count.
        Assert.Equal(15, menu.Prefs.GetInt(PreferenceKeys.RewardedShieldCount));
        Assert.Equal(15, menu.Prefs.GetInt(PreferenceKeys.RewardedCoinCount));

        menu.ReloadMenu();
        Assert.False(menu.Menu.shieldAdButton!.ActiveSelf);
        Assert.False(menu.Menu.coinAdButton!.ActiveSelf);

        // A restart of the app at the same count offers nothing either.
        menu.Game.World.Dispose();
        // Opens the first world's folder again, so the stored counts are all that the new menu
        // knows of the earlier run.
        using var restarted = new MenuWorld(folder: menu.Folder);
        Assert.False(restarted.Menu.shieldAdButton!.ActiveSelf);
        Assert.False(restarted.Menu.coinAdButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, SceneIndex.Tutorial, false)]
    [InlineData(true, SceneIndex.Arena, true)]
    public void Starting_a_game_loads_the_tutorial_until_it_is_done(bool tutorialDone, int expectedScene, bool menuSound)
    {
        // The stored value alone decides between tutorial and arena, so the row without it leaves
        // the preferences untouched.
        using var menu = new MenuWorld(p =>
        {
            if (tutorialDone)
            {
                p.SetFloat(PreferenceKeys.TutorialComplete, 1f);
            }
        });
        var main = menu.Menu;
        main.CloseLoginReward();
        var music = menu.World.FindWithTag(GameTags.Settings)!.GetComponent<MusicManager>()!;

        main.StartGame();
        var sound = main.GetComponent<AudioSource>()!;
        Assert.Equal(menuSound, sound.IsPlaying);
        Assert.True(main.LoadingScreen!.ActiveSelf);
        Assert.True(main.isLoading);
        // Kept to compare by reference: a second load would put another object here even if it led
        // to the same scene.
        var load = main.@async!;
        // A second press while the first load runs changes nothing.
        main.StartGame();
        Assert.Same(load, main.@async);

        menu.RunFrames(1);
        Assert.Same(music.gameMusic, music.aud!.Clip);
        menu.RunFrames(5);
        Assert.Equal(expectedScene, menu.World.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void The_shop_opens_from_a_selection_screen_and_leads_back_to_the_main_screen()
    {
        using var menu = new MenuWorld();
        var main = menu.Menu;
        main.CloseLoginReward();

        main.SelectionScreen();
        Assert.Same(main.RegularSelectionMenu, main.currentScreen);
        Assert.False(main.MenuScreen!.ActiveSelf);
        main.ShopScreen();
        Assert.True(main.shopScreen!.ActiveSelf);
        Assert.False(main.RegularSelectionMenu!.ActiveSelf);
        Assert.Same(main.shopScreen, main.currentScreen);
        // Settings open on top of the shop and leave the current screen as it is, so going back
        // still knows which screen to hide.
        main.OpenSettings();
        Assert.Same(main.shopScreen, main.currentScreen);
        main.BackToMainMenu();
        Assert.True(main.MenuScreen.ActiveSelf);
        Assert.False(main.shopScreen.ActiveSelf);
        Assert.Same(main.MenuScreen, main.currentScreen);
    }

    /// <summary>
    /// The length of a name also picks the input: even lengths use the gamepad and odd ones the
    /// keyboard, four of each. Renaming a case can therefore change what it tests.
    /// </summary>
    public static TheoryData<string> Overlays => ["settings", "login reward", "rumble notice", "rate prompt", "shield prize", "coins prize", "achievements", "video"];

    [Theory]
    [MemberData(nameof(Overlays))]
    public void The_back_key_closes_only_the_open_overlay(string overlay)
    {
        using var menu = new MenuWorld();
        var main = menu.Menu;
        main.CloseLoginReward();
        // Videos load for half a second after start.
        menu.RunFrames(40);
        // The chosen arm opens its overlay at once and yields only the check for it, which can
        // then be asked again after the press. The last arm stands for the video.
        Func<bool> isOpen = overlay switch
        {
            "settings" => Open(main.OpenSettings, () => main.musicManager!.settingsScreen!.ActiveSelf),
            "login reward" => Open(() => main.loginRewardsScreen!.GameObject.SetActive(true), () => main.loginRewardsScreen!.GameObject.ActiveSelf),
            "rumble notice" => Open(() =>
            {
                // A Rumble round played an hour ago keeps its gate closed, so asking for the
                // selection screen brings up the notice instead.
                menu.Prefs.SetString(PreferenceKeys.RumblePlayed, PreferenceDates.Format(menu.Clock.Now.AddHours(-1)));
                main.RumbleSelectionScreen();
            }, () => main.rumbleError!.ActiveSelf),
            "rate prompt" => Open(() => main.rateObject!.SetActive(true), () => main.rateObject!.ActiveSelf),
            "shield prize" => Open(main.ShieldVideoComplete, () => main.shieldPrize!.ActiveSelf),
            "coins prize" => Open(() => main.coinsPrize!.SetActive(true), () => main.coinsPrize!.ActiveSelf),
            "achievements" => Open(main.ShowAchievements, () => GPSAuthentication.gps!.GetComponent<GameServiceViews>()!.IsOpen),
            _ => Open(main.CoinsAd, () => AdManager.adInstance!.GetComponent<RewardedVideoOverlay>()!.screen!.ActiveSelf),
        };
        menu.RunFrames(3);
        Assert.True(isOpen(), overlay + " did not open");

        // Half the cases with the keyboard, half with the gamepad.
        if (overlay.Length % 2 == 0)
        {
            menu.Tap(GamepadButton.East);
        }
        else
        {
            menu.Tap(Key.Escape);
        }
        menu.RunFrames(2);

        Assert.False(isOpen(), overlay + " is still open");
        // The press must end at the overlay: it may neither ask the application to quit nor take
        // the menu screen away.
        Assert.False(menu.World.Application.QuitRequested);
        Assert.True(main.MenuScreen!.ActiveSelf);
    }

    [Fact]
    public void The_coins_video_shows_its_prize_and_the_counter_ends_on_the_stored_total()
    {
        using var menu = new MenuWorld(save: s => s.totalCurrentCoins = 200);
        var main = menu.Menu;
        main.CloseLoginReward();
        Assert.Equal("200", main.totalCoins!.Text);

        // Reports a finished video straight to the ad manager, so the prize of 50 coins is tested
        // without playing one.
        AdManager.adInstance!.OnVideoFinish(AdManager.CoinsVideoPlacement, ShowResult.Finished);
        Assert.True(main.coinsPrize!.ActiveSelf);
        menu.RunFrames(3);
        // Three frames in, the label must still be short of 250; that tells a running counter from
        // a text set in one go.
        Assert.True(int.Parse(main.totalCoins.Text) < 250, "the counter counts up to the new total");
        menu.RunFrames(600);

        Assert.Equal("250", main.totalCoins.Text);
        Assert.Equal(250, menu.ReadSave().totalCurrentCoins);
        main.CloseCoinsPrize();
        Assert.False(main.coinsPrize.ActiveSelf);
    }

    [Fact]
    public void Later_menu_starts_in_the_same_run_never_offer_the_login_reward_even_after_midnight()
    {
        // Ten minutes before midnight, so the later change to 00:10 gives a new date within the
        // same run.
        using var menu = new MenuWorld(now: new DateTime(2026, 12, 23, 23, 50, 0));
        Assert.True(menu.Menu.loginRewardsScreen!.GameObject.ActiveSelf);
        menu.Menu.CloseLoginReward();

        menu.Clock.Now = new DateTime(2026, 12, 24, 0, 10, 0);
        // A new date alone is not enough to bring the reward up again: it opens by itself only at
        // the first menu start of a run.
        menu.ReloadMenu();

        Assert.False(menu.Menu.loginRewardsScreen!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Runs the opening step immediately and hands the check back without calling it, so that the
    /// test can let frames pass before asking.
    /// </summary>
    private static Func<bool> Open(Action open, Func<bool> isOpen)
    {
        open();
        return isOpen;
    }
}
