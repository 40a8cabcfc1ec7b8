/*
 * Drives the settings screen of a complete game world with key taps, pad buttons and mouse clicks,
 * then reads back the page shown, the focus, the stored preferences and the drawn frame. Each test
 * builds its own world, calls Open to show the screen, and finds objects by name through Control
 * and Page. Frames are run between an input and its check, because pages and focus are read from
 * the live world. The last test visits each tab at twelve pairs of window size and UI scale and
 * checks the draw commands of the last frame.
 */
using Plorvex.Content;
using Plorvex.Content.Screens;
using Plorvex.Menus;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;
using Plorvex.Testing;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests.Menus;

/// <summary>The settings screen's desktop pages: reachable by keys, pad and mouse, stored at once, legible in small windows.</summary>
[Collection("World")]
public sealed class DesktopSettingsScreenTests(ITestOutputHelper output)
{
    /// <summary>
    /// Needs an object tagged as settings that carries the MusicManager. The two frames let the
    /// opened screen settle before a test looks for its controls or its focus.
    /// </summary>
    private static MusicManager Open(TestWorld game)
    {
        var music = game.World.FindWithTag(GameTags.Settings)!.GetComponent<MusicManager>()!;
        music.ShowSettingsScreen();
        game.RunFrames(2);
        return music;
    }

    /// <summary>A control of the settings screen (other screens have controls of the same names).</summary>
    private static Selectable Control(TestWorld game, string name) =>
        game.All<Selectable>().Single(s => s.GameObject.Name == name && OnSettingsScreen(s.Transform));

    /// <summary>
    /// Climbs from the transform itself to the root, so the screen's own object counts as well.
    /// Null, or running out of parents, gives false.
    /// </summary>
    private static bool OnSettingsScreen(Platform.Objects.Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.GameObject.Name == "Settings Screen")
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Searches the whole world, not just the settings screen, and Single throws unless exactly one
    /// rect transform has the name. Hidden pages have to be found too, since tests assert that a
    /// page is not active.
    /// </summary>
    private static Platform.Objects.GameObject Page(TestWorld game, string name) =>
        game.All<Platform.UI.RectTransform>().Single(r => r.GameObject.Name == name).GameObject;

    /// <summary>Moves the focus with <paramref name="step"/> until <paramref name="name"/> is selected, then submits.</summary>
    private static void NavigateAndSubmit(TestWorld game, string name, Action<TestWorld> step, Action<TestWorld> submit)
    {
        // The limit of 40 steps turns a control that cannot be reached into a failed assertion
        // instead of an endless loop. If the control is selected already, no step is taken.
        for (var i = 0; i < 40 && game.Ui.SelectedObject?.Name != name; i++)
        {
            step(game);
        }
        Assert.Equal(name, game.Ui.SelectedObject?.Name);
        submit(game);
    }

    [Fact]
    public void The_keyboard_reaches_the_display_page_and_picks_a_frame_cap_and_the_pad_picks_a_window_mode()
    {
        using var game = TestWorlds.Game();
        Open(game);
        // Gives the walk a known start, so that pressing Right runs along the row of tabs.
        game.Ui.Select(Control(game, "Sound Tab"));

        NavigateAndSubmit(game, "Display Tab", g => g.Tap(Key.RightArrow), g => g.Tap(Key.Enter));
        // Goes on from wherever the Enter on the tab left the focus, so this also proves that Down
        // leads from the tabs into the page.
        NavigateAndSubmit(game, "Frame cap 144", g => g.Tap(Key.DownArrow), g => g.Tap(Key.Enter));
        Assert.Equal(144, DesktopSettings.Of(game.World)!.FrameCap);
        // The choice has to reach the running clock as well as the settings object.
        Assert.Equal(144, game.World.Clock.TargetFrameRate);

        // The focus is placed directly here, because the pad part only has to show one sideways
        // move and a press.
        game.Ui.Select(Control(game, "Mode Window"));
        NavigateAndSubmit(game, "Mode Borderless", g => g.Tap(GamepadButton.DpadRight), g => g.Tap(GamepadButton.South));
        // The cast holds because this world is made without a window and so runs on the headless
        // backend.
        Assert.Equal(WindowMode.Borderless, ((HeadlessBackend)game.World.Backend).Window.Mode);
        Assert.Equal(1, game.World.Prefs.GetInt(PreferenceKeys.DisplayMode));
    }

    /// <summary>
    /// Step compares with "keys" only; any other text takes the pad branch.
    /// </summary>
    public static TheoryData<string> TabDevices => ["keys", "pad"];

    [Theory]
    [MemberData(nameof(TabDevices))]
    public void Q_and_E_or_the_shoulder_buttons_switch_pages_with_the_focus_on_the_page_shown(string device)
    {
        using var game = TestWorlds.Game();
        Open(game);
        // A negative way goes one page back (Q or left shoulder), anything else one page forward
        // (E or right shoulder).
        void Step(int way)
        {
            if (device == "keys")
            {
                game.Tap(way < 0 ? Key.Q : Key.E);
            }
            else
            {
                game.Tap(way < 0 ? GamepadButton.LeftShoulder : GamepadButton.RightShoulder);
            }
            game.RunFrames(1);
        }

        // A new world opens on the first page, so a step back has nowhere to go and must not wrap
        // round to the last one.
        Step(-1);
        Assert.True(Page(game, "Sound Page").ActiveSelf, "there is nothing left of the first page");
        // Each page in turn, and the last one stays.
        string[] expected = [.. DesktopSettingsPages.TabNames.Skip(1), DesktopSettingsPages.TabNames[^1]];
        // With tabs A, B and C the expected list is B, C, C: the extra step at the end has to stay
        // on C.
        foreach (var tab in expected)
        {
            Step(1);
            Assert.True(Page(game, tab + " Page").ActiveSelf, tab);
            Assert.Equal(tab + " Tab", game.Ui.SelectedObject?.Name);
            // Exactly one page may be active, so a page left open underneath the new one fails
            // here.
            Assert.Single(DesktopSettingsPages.TabNames, t => Page(game, t + " Page").ActiveSelf);
        }
        // A single step back must reach the page before the last, which shows that the extra press
        // at the end was not counted.
        Step(-1);
        var before = DesktopSettingsPages.TabNames[^2];
        Assert.True(Page(game, before + " Page").ActiveSelf);
        Assert.Same(Control(game, before + " Tab"), game.Ui.Selected);
    }

    [Fact]
    public void While_a_key_is_awaited_for_a_binding_q_is_the_answer_and_the_page_stays()
    {
        using var game = TestWorlds.Game();
        Open(game);
        game.Click(Control(game, "Controls Tab"));
        // Clicking the cell of the Fire action's slot 0 starts the wait for a key; the frames
        // after it let the wait begin before Q is tapped.
        game.Click(Control(game, ControlsScreen.CellName(Controls.BindableAction.Fire, 0)));
        game.RunFrames(2);
        game.Tap(Key.Q);
        game.RunFrames(2);

        Assert.True(Page(game, "Controls Page").ActiveSelf);
        // Reads the bindings through Load instead of the cell's caption, so the key must have been
        // stored and not merely shown.
        Assert.Equal(Key.Q, Controls.ControlBindings.Load(game.World).KeyAt(Controls.BindableAction.Fire, 0));
    }

    [Fact]
    public void While_a_code_is_typed_on_the_account_page_q_and_e_are_letters_and_the_page_stays()
    {
        using var game = TestWorlds.Game();
        Open(game);
        game.Click(Control(game, "Account Tab"));
        // The click puts the focus in the entry, which is what makes the next keys text instead of
        // page switches.
        game.Click(Control(game, "Code Entry"));
        game.RunFrames(2);
        game.Tap(Key.Q);
        game.RunFrames(1);
        game.Tap(Key.E);
        game.RunFrames(2);

        Assert.True(Page(game, "Account Page").ActiveSelf);
        // A page switch would have moved the focus to a tab, so an unchanged focus confirms that
        // neither letter was taken as a command.
        Assert.Same(Control(game, "Code Entry"), game.Ui.Selected);
        // Without a game server the page says so instead of pretending to sign in.
        Assert.StartsWith("No game server is set", game.World.Objects.Find("Account Message")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_reopen_on_the_page_shown_last_with_its_tab_focused_also_after_a_restart()
    {
        using var folder = new TempFolder();
        // The block disposes the first world before the second one opens the same folder, so the
        // page shown after the restart can only come from what was stored there.
        using (var game = TestWorlds.Game(folder: folder))
        {
            var music = Open(game);
            game.Click(Control(game, "Display Tab"));
            music.HideSettingsScreen();
            game.RunFrames(2);
            // Something else had the focus in between.
            game.Ui.Select(Control(game, "Sound Tab"));
            Open(game);
            Assert.True(Page(game, "Display Page").ActiveSelf);
            Assert.Same(Control(game, "Display Tab"), game.Ui.Selected);
        }
        // Declared after the folder and therefore disposed before it, so the folder outlives both
        // worlds.
        using var next = TestWorlds.Game(folder: folder);
        Open(next);
        Assert.True(Page(next, "Display Page").ActiveSelf);
        Assert.False(Page(next, "Sound Page").ActiveSelf);
        Assert.Same(Control(next, "Display Tab"), next.Ui.Selected);
    }

    [Fact]
    public void The_mouse_switches_pages_and_sets_the_ui_size()
    {
        using var game = TestWorlds.Game();
        Open(game);
        game.Click(Control(game, "Game Tab"));
        Assert.True(Page(game, "Game Page").ActiveSelf);
        Assert.False(Page(game, "Sound Page").ActiveSelf);

        var slider = (Slider)Control(game, "UI size Slider");
        var rect = slider.GetComponent<Platform.UI.RectTransform>()!.ScreenRect;
        // Clicks one pixel inside the right edge at half height, which sets the slider to its
        // upper end.
        game.Click(new System.Numerics.Vector2(rect.Right - 1f, rect.Y + rect.Height / 2f));

        Assert.Equal(200, DesktopSettings.Of(game.World)!.UiScale);
        // The setting is a percentage and the UI takes a factor: 200 becomes 2.
        Assert.Equal(2f, game.Ui.UserScale);
        Assert.Equal(200, game.World.Prefs.GetInt(PreferenceKeys.UiScale));
    }

    [Fact]
    public void F11_and_alt_enter_toggle_borderless_and_alt_enter_does_not_press_the_focused_button()
    {
        using var game = TestWorlds.Game();
        Open(game);
        var window = ((HeadlessBackend)game.World.Backend).Window;
        var close = Control(game, "Close Button");
        // The focus has to be on a button that Enter would press, or the Alt+Enter check below
        // would prove nothing.
        game.Ui.Select(close);

        game.Tap(Key.F11);
        Assert.Equal(WindowMode.Borderless, window.Mode);

        // Tap covers Enter alone, so Alt is held by hand around it and released before the plain
        // Enter further down.
        game.Virtual.Press(Key.LeftAlt);
        game.Tap(Key.Enter);
        game.Virtual.Release(Key.LeftAlt);
        game.RunFrames(1);
        Assert.Equal(WindowMode.Windowed, window.Mode);
        // The close button had the focus: Enter alone would have closed the screen.
        Assert.True(Page(game, "Settings Screen").ActiveSelf);

        // The same key without Alt closes the screen, which proves that the button kept the focus
        // all along.
        game.Tap(Key.Enter);
        Assert.False(Page(game, "Settings Screen").ActiveSelf);
    }

    /// <summary>In a real window with a screenshot of each tab at 100 % and at twice the UI size in the smallest window; the other rows check the same draw lists headless.</summary>
    public static TheoryData<int, int, int, bool> PageSizes => new()
    {
        { 640, 360, 100, true }, { 800, 600, 100, true }, { 1280, 720, 100, true },
        { 640, 360, 75, false }, { 800, 600, 75, false }, { 1280, 720, 75, false },
        { 640, 360, 150, false }, { 800, 600, 150, false }, { 1280, 720, 150, false },
        { 640, 360, 200, true }, { 800, 600, 200, false }, { 1280, 720, 200, false },
    };

    /// <summary>At every UI scale: texts grow with it (12 px at 100 % in the smallest window), controls reachable and apart.</summary>
    [SkippableTheory]
    [MemberData(nameof(PageSizes))]
    public void Every_page_is_legible_and_inside_the_window(int width, int height, int uiScale, bool windowed)
    {
        if (windowed)
        {
            // Only the rows that open a real window ask for a display; the headless rows do not
            // depend on one.
            Needs.Display();
        }
        using var game = TestWorlds.Game(windowed: windowed, width: width, height: height, realVideo: true);
        // Set before the screen opens, so the pages are checked at this scale from their first
        // frame.
        DesktopSettings.Of(game.World)!.SetUiScale(uiScale);
        Open(game);
        // The limit follows the scale and not the window: 9 px at 75 %, 12 px at 100 %, 24 px at
        // 200 %.
        var smallest = 12f * uiScale / 100f;
        foreach (var tab in DesktopSettingsPages.TabNames)
        {
            // Selected first, so a page larger than the window shows the tab before it is clicked.
            Control(game, tab + " Tab").Select();
            game.RunFrames(2);
            game.Click(Control(game, tab + " Tab"));
            game.RunFrames(4);
            if (windowed)
            {
                // The scale is added to the name unless it is 100, so the two windowed 640x360
                // rows write settings-Sound-640x360.png and settings-Sound-640x360-200.png and do
                // not overwrite each other.
                var shot = KeptScreenshots.Path(uiScale == 100 ? $"settings-{tab}-{width}x{height}.png" : $"settings-{tab}-{width}x{height}-{uiScale}.png");
                Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
                Assert.True(game.Screenshot(shot));
                output.WriteLine($"screenshot: {shot}");
            }
            var commands = game.World.Rendering.LastFrame.Ui.Commands.ToArray();
            // The tab's own caption must have been drawn; without this, an empty frame would pass
            // the loop below.
            Assert.Contains(commands, c => c.Kind == UiDrawKind.Text && c.Text == tab);
            // Counts the clip regions open at the current command, one up at each begin and one
            // down at each end, so nested lists work. It starts at zero for each tab.
            var clipped = 0;
            foreach (var command in commands)
            {
                // What a clipping list holds outside its viewport is not drawn.
                clipped += command.Kind == UiDrawKind.ClipBegin ? 1 : command.Kind == UiDrawKind.ClipEnd ? -1 : 0;
                if (command.Kind == UiDrawKind.Text)
                {
                    // Font size is checked inside clip regions too, as a list can scroll its texts
                    // into view. The 0.01 absorbs float rounding.
                    Assert.True(command.FontSize >= smallest - 0.01f, $"'{command.Text}' is {command.FontSize} px at {width}x{height}, {uiScale} %");
                }
                // The "or" belongs to the pattern, so the clip condition applies to sprites and
                // texts alike.
                if (command.Kind is UiDrawKind.Sprite or UiDrawKind.Text && clipped == 0)
                {
                    // Half a pixel of overhang is allowed at the right and bottom, none at the
                    // left and top.
                    Assert.True(command.Rect.X >= 0f && command.Rect.Y >= 0f && command.Rect.Right <= width + 0.5f && command.Rect.Bottom <= height + 0.5f,
                        $"{command.Kind} '{command.Text}' at {command.Rect} leaves the {width}x{height} window");
                }
            }
            // The callback lets the checks advance the world by a frame themselves; an empty list
            // means the page passed.
            var faults = ScaledScreenChecks.Faults(game.World, () => game.RunFrames(1), width, height);
            Assert.True(faults.Count == 0, $"{tab} at {width}x{height}, {uiScale} %:\n" + string.Join("\n", faults));
        }
    }
}
