/*
 * Checks that desktop settings reach the running world, outlast a restart and fall back to
 * defaults when the stored value is unusable. Most tests start a headless game over a temporary
 * folder, change settings, preferences or the window, and quit. They then start another game over
 * the same folder and look at its clock, window, interface scale, audio or log. The folder is all
 * that the runs share, so whatever the second game shows must have been stored by the first or
 * given as an argument. The last test checks the fitting of a window to the monitors without a
 * game.
 */
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Storage;
using Plorvex.Tests.Support;

namespace Plorvex.Tests.PlayerData;

/// <summary>
/// Tests of one xunit collection do not run at the same time as each other, so these never overlap
/// with other "World" tests.
/// </summary>
[Collection("World")]
public sealed class DesktopSettingsTests
{
    /// <summary>
    /// Gives the window whose focus and place a test can set by hand. The cast holds only while the
    /// test worlds run on the headless backend; any other backend would throw here.
    /// </summary>
    private static HeadlessWindow Window(TestWorld game) => ((HeadlessBackend)game.World.Backend).Window;

    [Fact]
    public void A_first_run_keeps_the_hubs_60_frames_without_vsync_and_writes_no_keys()
    {
        using var game = TestWorlds.Game();
        var settings = DesktopSettings.Of(game.World)!;

        Assert.Equal((60, 0), (game.World.Clock.TargetFrameRate, game.World.Clock.VSyncCount));
        Assert.Equal((WindowMode.Windowed, 100, false, 10f, true, false),
            (settings.DisplayMode, settings.UiScale, settings.ReducedMotion, settings.MasterVolume, settings.PauseOnFocusLoss, settings.MuteInBackground));
        // Reading a default must not store it: the settings above have been read, yet none of
        // their keys exists.
        Assert.All(PreferenceKeys.DesktopDefaults.Keys, k => Assert.False(game.World.Prefs.HasKey(k), k));
        game.Quit();
    }

    [Fact]
    public void Every_desktop_setting_survives_a_restart_and_is_applied_at_the_next_start()
    {
        using var folder = new TempFolder();
        using (var first = TestWorlds.Game(folder: folder))
        {
            var settings = DesktopSettings.Of(first.World)!;
            // Each value differs from its first-run default, so a setting that is not stored or
            // not read back fails the comparison below. A setting added here needs a non-default
            // value too.
            settings.SetDisplayMode(WindowMode.Fullscreen);
            settings.SetVSync(true);
            settings.SetFrameCap(0);
            settings.SetUiScale(150);
            settings.SetReducedMotion(true);
            settings.SetMasterVolume(3f);
            settings.SetPauseOnFocusLoss(false);
            settings.SetMuteInBackground(true);
            first.Quit();
        }

        using var next = TestWorlds.Game(folder: folder);
        var again = DesktopSettings.Of(next.World)!;
        Assert.Equal((WindowMode.Fullscreen, true, 0, 150, true, 3f, false, true),
            (again.DisplayMode, again.VSync, again.FrameCap, again.UiScale, again.ReducedMotion, again.MasterVolume, again.PauseOnFocusLoss, again.MuteInBackground));
        Assert.Equal(WindowMode.Fullscreen, Window(next).Mode);
        // A cap of 0 reaches the clock as a target of 0, and vsync as a count of 1.
        Assert.Equal((0, 1), (next.World.Clock.TargetFrameRate, next.World.Clock.VSyncCount));
        // The scale is stored in percent, 150 / 100 = 1.5, and the volume on a scale up to 10, 3 /
        // 10 = 0.3.
        Assert.Equal(1.5f, next.World.Ui.UserScale);
        Assert.Equal(0.3f, next.World.Audio.MasterVolume, 4);
        Assert.True(DesktopSettings.IsMotionReduced(next.World));
    }

    [Fact]
    public void A_frame_cap_from_the_command_line_holds_its_run_over_the_stored_one_and_is_never_stored()
    {
        using var folder = new TempFolder();
        using (var first = TestWorlds.Game(folder: folder))
        {
            DesktopSettings.Of(first.World)!.SetFrameCap(144);
            first.Quit();
        }
        var arguments = new Dictionary<string, string> { [DesktopSettings.FrameCapArgument] = "30" };
        using (var capped = TestWorlds.Game(folder: folder, arguments: arguments))
        {
            Assert.Equal(30, capped.World.Clock.TargetFrameRate);
            // A choice made meanwhile is stored for the next run; this one keeps the command line's cap.
            DesktopSettings.Of(capped.World)!.SetFrameCap(120);
            Assert.Equal(30, capped.World.Clock.TargetFrameRate);
            capped.Quit();
        }

        using var next = TestWorlds.Game(folder: folder);
        Assert.Equal(120, next.World.Clock.TargetFrameRate);
        // The stored number is checked as well as the applied one: it is the 120 chosen during the
        // capped run, neither the earlier 144 nor the argument's 30.
        Assert.Equal(120, next.World.Prefs.GetInt(PreferenceKeys.FrameCap));
    }

    [Fact]
    public void Muting_in_the_background_silences_only_while_the_window_is_away()
    {
        using var game = TestWorlds.Game();
        var settings = DesktopSettings.Of(game.World)!;
        settings.SetMasterVolume(8f);
        game.RunFrames(1);
        // Muting is still off here, so losing the focus must leave the volume at 8 / 10 = 0.8.
        Window(game).IsFocused = false;
        game.RunFrames(1);
        Assert.Equal(0.8f, game.World.Audio.MasterVolume, 4);

        // Switched on while the window is already away: silence has to come within a frame,
        // without a new change of focus.
        settings.SetMuteInBackground(true);
        game.RunFrames(1);
        Assert.Equal(0f, game.World.Audio.MasterVolume);
        Window(game).IsFocused = true;
        game.RunFrames(1);
        // Muting must leave the chosen volume of 8 alone, or there would be nothing to come back
        // to.
        Assert.Equal(0.8f, game.World.Audio.MasterVolume, 4);
    }

    /// <summary>
    /// Key, number of the stored type, and value. The test unboxes the value to exactly that type,
    /// so a float has to be written as 55f; a plain 55 would throw. Except in the last row the type
    /// is right and only the value is out of range.
    /// </summary>
    public static TheoryData<string, int, object> DamagedValues => new()
    {
        { PreferenceKeys.DisplayMode, (int)PreferenceValueType.Int, 7 },
        { PreferenceKeys.FrameCap, (int)PreferenceValueType.Int, 75 },
        { PreferenceKeys.UiScale, (int)PreferenceValueType.Int, 510 },
        { PreferenceKeys.VSync, (int)PreferenceValueType.Int, -3 },
        { PreferenceKeys.MasterVolume, (int)PreferenceValueType.Float, 55f },
        // written with the wrong type by hand
        { PreferenceKeys.UiScale, (int)PreferenceValueType.String, "big" },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_hand_edited_value_falls_back_to_its_default_with_a_warning_and_keeps_the_other_settings(string key, int type, object value)
    {
        using var folder = new TempFolder();
        using (var first = TestWorlds.Game(folder: folder))
        {
            // The one sound setting that is not a default; it shows that a damaged neighbour does
            // not reset the rest.
            DesktopSettings.Of(first.World)!.SetReducedMotion(true);
            // Writing to the store directly goes around the setters of DesktopSettings, as an edit
            // of the file by hand would.
            var prefs = first.World.Prefs;
            switch ((PreferenceValueType)type)
            {
                case PreferenceValueType.Int:
                    prefs.SetInt(key, (int)value);
                    break;
                case PreferenceValueType.Float:
                    prefs.SetFloat(key, (float)value);
                    break;
                default:
                    prefs.SetString(key, (string)value);
                    break;
            }
            first.Quit();
        }

        using var next = TestWorlds.Game(folder: folder);
        var settings = DesktopSettings.Of(next.World)!;
        Assert.Equal((WindowMode.Windowed, 60, 100, false, 10f, true),
            (settings.DisplayMode, settings.FrameCap, settings.UiScale, settings.VSync, settings.MasterVolume, settings.ReducedMotion));
        // The warning has to name the key, so that the damaged entry can be found from the log.
        Assert.Contains(next.Logs.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning && e.Message.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void The_window_comes_back_where_and_as_large_as_it_was_closed_unless_the_command_line_gives_a_size()
    {
        using var folder = new TempFolder();
        // The order is left, top, width, height, monitor.
        var placed = new WindowPlacement(100, 60, 1000, 600, 0);
        using (var first = TestWorlds.Game(folder: folder))
        {
            Window(first).Place(placed);
            first.Quit();
        }
        using (var next = TestWorlds.Game(folder: folder))
        {
            Assert.Equal(placed, Window(next).Placement);
            next.Quit();
        }
        using var fixedSize = TestWorlds.Game(folder: folder, arguments: new Dictionary<string, string> { [DesktopSettings.WindowArgument] = "640x360" });
        Assert.NotEqual(placed, Window(fixedSize).Placement);
        // This run was given its size, so moving and closing its window must not replace the
        // remembered place: the width read below is still 1000, not 700.
        Window(fixedSize).Place(new WindowPlacement(0, 0, 700, 400, 0));
        fixedSize.Quit();
        // A new store reads the folder afresh, so the check sees what was written and not what a
        // running game holds in memory.
        Assert.Equal(1000, new PreferenceStore(folder.Data, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, folder.Clock).GetInt(PreferenceKeys.WindowWidth));
    }

    /// <summary>
    /// The saved place comes first, then the expected one, for the two monitors set up in the test.
    /// The monitor number is worked out again from the position: the second row is saved with 0 and
    /// comes back with 1.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement> Placements => new()
    {
        // on the primary monitor: kept
        { new(100, 60, 1000, 600, 0), new(100, 60, 1000, 600, 0) },
        // on the second monitor, right of the first: kept, on monitor 1
        { new(2100, 100, 800, 600, 0), new(2100, 100, 800, 600, 1) },
        // that monitor is gone (far right): centred on the primary
        { new(5000, 100, 800, 600, 1), new(560, 240, 800, 600, 0) },
        // above every monitor: centred on the primary
        { new(100, -900, 800, 600, 0), new(560, 240, 800, 600, 0) },
        // larger than its monitor: shrunk to it
        { new(0, 0, 4000, 3000, 0), new(0, 0, 1920, 1080, 0) },
        // smaller than the smallest window
        { new(10, 10, 100, 50, 0), new(10, 10, 640, 360, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_remembered_place_is_fitted_to_the_monitors_there_are_now(WindowPlacement saved, WindowPlacement expected)
    {
        // The second monitor covers 1920 to 3199 across, so a left edge of 2100 lies on it and
        // 5000 lies beyond both. Centring 800x600 on the first gives (1920 - 800) / 2 = 560 and
        // (1080 - 600) / 2 = 240.
        MonitorArea[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
        Assert.Equal(expected, WindowPlacementCheck.Fit(saved, monitors));
    }
}
