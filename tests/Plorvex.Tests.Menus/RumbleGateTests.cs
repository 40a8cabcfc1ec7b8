/*
 * Checks the once-a-day gate on the rumble mode, which rests on one stored preference: the date of
 * the last rumble game. With that date under 24 hours old, asking for the selection brings up a
 * notice with a countdown; with a day or more gone, or no readable date, the selection opens. Each
 * test seeds the date through Open, which pins the wall clock to Now, then presses buttons or
 * calls the menu's methods directly and reads the panels and label texts. Two clocks matter here:
 * the wall clock that dates are compared with, and the world clock whose time scale can be
 * stopped.
 */
using Plorvex.PlayerData;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Storage;

namespace Plorvex.Tests.Menus;

[Collection("World")]
public sealed class RumbleGateTests
{
    /// <summary>
    /// Stored dates and the menu's clock both start from this instant, so the waits come out to the
    /// exact second.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 15, 0, 0);

    /// <summary>
    /// The first value only names the row in a failure message. A null second value leaves the key
    /// unwritten, which is a different case from storing an empty text.
    /// </summary>
    public static TheoryData<string, string?> OpenGates => new()
    {
        { "absent", null },
        { "empty", "" },
        { "exactly a day ago", PreferenceDates.Format(Now.AddDays(-1)) },
        { "three days ago", PreferenceDates.Format(Now.AddDays(-3)) },
        { "unreadable", "yesterday-ish" },
        // a day after these is past the calendar's end: as unreadable as junk
        { "an hour before the calendar ends", "9999-12-31T23:00:00" },
        { "the calendar's last tick", PreferenceDates.Format(DateTime.MaxValue) },
    };

    [Theory]
    [MemberData(nameof(OpenGates))]
    public void An_open_gate_shows_the_rumble_selection_at_once_without_the_menu_sound(string why, string? stored)
    {
        using var menu = Open(p =>
        {
            if (stored is not null)
            {
                p.SetString(PreferenceKeys.RumblePlayed, stored);
            }
        });
        var main = menu.Menu;

        menu.Click("Rumble Button", main.MenuScreen);

        Assert.True(main.RumbleSelectionMenu!.ActiveSelf, why);
        Assert.Same(main.RumbleSelectionMenu, main.currentScreen);
        Assert.False(main.MenuScreen!.ActiveSelf);
        Assert.False(main.rumbleError!.ActiveSelf);
        Assert.False(main.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void A_game_played_just_under_a_day_ago_shows_the_notice_counting_down_in_real_seconds()
    {
        using var menu = Open(p => p.SetString(PreferenceKeys.RumblePlayed, PreferenceDates.Format(Now - new TimeSpan(23, 59, 30))));
        var main = menu.Menu;

        main.RumbleSelectionScreen();
        Assert.True(main.errorShowing);
        Assert.True(main.rumbleError!.ActiveSelf);
        Assert.True(main.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Same(main.MenuScreen, main.currentScreen);
        Assert.Equal("00:00:30", main.timeToPlay!.Text);

        // With game time stopped the label must still drop a second per batch of frames, so the
        // count can't depend on the time scale.
        menu.World.Clock.TimeScale = 0f;
        menu.RunFrames(61);
        Assert.Equal("00:00:29", main.timeToPlay.Text);
        menu.RunFrames(60);
        Assert.Equal("00:00:28", main.timeToPlay.Text);
    }

    [Fact]
    public void Closing_the_notice_stops_the_count_and_the_next_press_counts_from_the_time_then_left()
    {
        using var menu = Open(p => p.SetString(PreferenceKeys.RumblePlayed, PreferenceDates.Format(Now.AddHours(-1))));
        var main = menu.Menu;
        main.RumbleSelectionScreen();
        Assert.Equal("23:00:00", main.timeToPlay!.Text);

        menu.Click("Close Button", main.rumbleError);
        Assert.False(main.rumbleError!.ActiveSelf);
        Assert.False(main.errorShowing);
        menu.RunFrames(150);
        Assert.Equal("23:00:00", main.timeToPlay.Text);

        // The wait is worked out afresh from the stored date, not resumed from the 23:00:00 left
        // on the label: 24 h less 1 h 5 min is 22:55:00.
        menu.Clock.Now = Now.AddMinutes(5);
        main.RumbleSelectionScreen();
        Assert.Equal("22:55:00", main.timeToPlay.Text);
    }

    [Fact]
    public void Right_after_a_rumble_game_the_wait_is_about_a_day_and_a_clock_set_back_shows_its_days()
    {
        using var menu = Open(p => p.SetString(PreferenceKeys.RumblePlayed, PreferenceDates.Format(Now.AddSeconds(-5))));
        menu.Menu.RumbleSelectionScreen();
        Assert.Equal("23:59:55", menu.Menu.timeToPlay!.Text);

        menu.Click("Close Button", menu.Menu.rumbleError);
        // A date ahead of the clock, as after setting the clock back, adds to the wait: 2 days 3
        // hours ahead plus the one-day wait gives 3d 03:00:00.
        menu.Prefs.SetString(PreferenceKeys.RumblePlayed, PreferenceDates.Format(Now.AddDays(2).AddHours(3)));
        menu.Menu.RumbleSelectionScreen();
        Assert.Equal("3d 03:00:00", menu.Menu.timeToPlay.Text);
    }

    [Fact]
    public void Rumble_loads_the_rumble_arena_even_while_locked_and_the_reset_opens_the_gate()
    {
        using var menu = Open(p => p.SetString(PreferenceKeys.RumblePlayed, PreferenceDates.Format(Now.AddHours(-2))));
        var main = menu.Menu;

        main.ResetRubmle();
        // The reset blanks the value but keeps the key, which is the "empty" row of OpenGates.
        Assert.Equal("", menu.Prefs.GetString(PreferenceKeys.RumblePlayed));
        Assert.True(menu.Prefs.HasKey(PreferenceKeys.RumblePlayed));
        // Locks the gate again, so the load below shows that Rumble itself does not consult it.
        menu.Prefs.SetString(PreferenceKeys.RumblePlayed, PreferenceDates.Format(Now.AddHours(-2)));

        main.Rumble();
        Assert.True(main.LoadingScreen!.ActiveSelf);
        menu.RunFrames(5);
        Assert.Equal(SceneIndex.RumbleArena, menu.World.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void The_rumble_button_says_locked_with_its_countdown_until_the_mode_opens_then_open()
    {
        using var menu = Open(p => p.SetString(PreferenceKeys.RumblePlayed, PreferenceDates.Format(Now.AddHours(-3))));
        var button = menu.Find("Rumble Button", menu.Menu.MenuScreen);
        var state = menu.Find<Platform.UI.Label>("Rumble State", button);
        menu.RunFrames(2);
        Assert.Equal("Opens in 21:00:00", state.Text);
        Assert.True(menu.Find("Rumble Lock", button).ActiveSelf);

        // It counts down on the button, with nothing pressed.
        menu.Clock.Advance(TimeSpan.FromSeconds(90));
        // The label is read only after frames have run; 21:00:00 less the 90 seconds is 20:58:30.
        menu.RunFrames(70);
        Assert.Equal("Opens in 20:58:30", state.Text);

        // Now 24 h 1 min 30 s after the stored date, just past the wait.
        menu.Clock.Advance(TimeSpan.FromHours(21));
        menu.RunFrames(70);
        Assert.Equal(Plorvex.Menus.RumbleButtonState.OpenText, state.Text);
        Assert.False(menu.Find("Rumble Lock", button).ActiveSelf);
    }

    /// <summary>
    /// The login reward is closed here so that tests start on the main menu itself. The caller
    /// disposes the returned world.
    /// </summary>
    private static MenuWorld Open(Action<PreferenceStore> prefs)
    {
        var menu = new MenuWorld(prefs, now: Now);
        menu.Menu.CloseLoginReward();
        return menu;
    }
}
