/*
 * Drives the in-game achievements and leaderboards views as a player would and checks the texts,
 * selection, scrolling and closing. A test starts a game, opens a view through
 * GPSAuthentication.gps and runs at least one frame before reading the rows. Input goes through
 * the virtual devices in run.World.Input, which take effect only when frames run. Both views share
 * one GameServiceViews component, which Views finds beside the static GPSAuthentication instance,
 * so it can be called only after a game has started.
 */
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;
using Plorvex.Services;
using Plorvex.Tests.PlayerData;

namespace Plorvex.Tests.Services;

/// <summary>The in-game achievements and leaderboards views over the SQLite game service.</summary>
[Collection("World")]
public sealed class GameServiceViewsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static GameServiceViews Views() => GPSAuthentication.gps!.GetComponent<GameServiceViews>()!;

    /// <summary>
    /// Holds the key for one frame and leaves it up for another. Without the second frame, repeated
    /// taps of one key would look like a single long press and the list would not advance once per
    /// call.
    /// </summary>
    private static void Tap(TestWorld run, Key key)
    {
        run.World.Input.Virtual.Press(key);
        run.Host.RunFrames(1);
        run.World.Input.Virtual.Release(key);
        run.Host.RunFrames(1);
    }

    [Fact]
    public void The_achievements_view_lists_every_achievement_in_order_with_the_players_progress()
    {
        using var run = TestWorlds.Game(folder: _folder);
        run.Hub.SaveGameInfo(0, 12, 70f, 30, isRumble: false);
        GPSAuthentication.gps!.UnlockRegular(GPGSIds.achievement_first_kill);

        GPSAuthentication.gps.ShowAchievements();
        run.Host.RunFrames(1);

        var views = Views();
        Assert.True(views.IsOpen);
        Assert.Equal("Achievements", views.heading!.Text);
        var rows = views.EntryTexts().ToList();
        Assert.Equal(GPGSCatalog.Create().Achievements.Select(a => a.Title), rows.Select(r => r.Title));
        Assert.Equal(("First Bite", "Defeat your first candy enemy.", "Unlocked"), rows[0]);
        Assert.Equal("Locked", rows[1].Status);
        // The first 8 of the 15 rows are not kill achievements, so Skip(8) leaves the seven that
        // are. With 12 kills the first is complete and the rest show progress against their
        // targets.
        Assert.Equal(["Unlocked", "12 / 50", "12 / 100", "12 / 250", "12 / 500", "12 / 750", "12 / 1000"], rows.Skip(8).Select(r => r.Status));
        Assert.True(views.EntryButtons().First().IsSelected);
    }

    [Fact]
    public void Achievements_not_yet_revealed_keep_their_secret()
    {
        // Setting the preference beforehand makes this count as a later start, so the reveals are
        // skipped and the achievements remain hidden.
        using var run = TestWorlds.Game(folder: _folder, beforeMenu: w => w.Prefs.SetInt(PreferenceKeys.GpgFirst, 1));
        GPSAuthentication.gps!.UnlockRegular(GPGSIds.achievement_first_game);

        GPSAuthentication.gps.ShowAchievements();
        run.Host.RunFrames(1);

        var rows = Views().EntryTexts().ToList();
        Assert.Equal(("Sugar Rush", "Unlocked"), (rows[1].Title, rows[1].Status));
        // One of the 15 was unlocked above, leaving 14. The whole row is compared, so a real
        // title, description or status leaking through would lower the count.
        Assert.Equal(14, rows.Count(r => r == ("Hidden achievement", "Keep playing to reveal it.", "?")));
    }

    [Fact]
    public void The_keyboard_walks_the_list_which_scrolls_to_the_selection_and_escape_closes_it()
    {
        using var run = TestWorlds.Game(folder: _folder);
        GPSAuthentication.gps!.ShowAchievements();
        run.Host.RunFrames(2);
        var views = Views();
        var buttons = views.EntryButtons().ToList();
        var viewport = views.list!.GetComponent<RectTransform>()!;

        // Starts at 1 because opening the view already selects entry 0. After each tap the
        // selected entry must lie wholly inside the viewport, with half a unit allowed for
        // rounding.
        for (var i = 1; i < buttons.Count; i++)
        {
            Tap(run, Key.DownArrow);
            Assert.True(buttons[i].IsSelected, $"entry {i} should be selected");
            var rect = buttons[i].GetComponent<RectTransform>()!.Rect;
            Assert.True(rect.Y >= viewport.Rect.Y - 0.5f && rect.Bottom <= viewport.Rect.Bottom + 0.5f,
                $"entry {i} at {rect} is outside the list's window {viewport.Rect}");
        }
        Assert.Equal(views.list.MaxOffset, views.list.Offset, 0.5f);
        // Guards the loop above: if all entries fitted without scrolling, every position check
        // would pass and prove nothing.
        Assert.True(views.list.MaxOffset > 0f);

        // Going down from the last entry leads to the close control, and up returns to that entry
        // and not to the top of the list.
        Tap(run, Key.DownArrow);
        Assert.True(views.close!.IsSelected);
        Tap(run, Key.UpArrow);
        Assert.True(buttons[^1].IsSelected);

        Tap(run, Key.Escape);
        Assert.False(views.IsOpen);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_within_bounds_and_the_close_control_closes()
    {
        using var run = TestWorlds.Game(folder: _folder);
        GPSAuthentication.gps!.ShowAchievements();
        run.Host.RunFrames(2);
        var views = Views();
        var viewport = views.list!.GetComponent<RectTransform>()!;
        // The wheel is tried with the pointer over the list, so its position must be set before
        // any scroll value.
        run.World.Input.Virtual.PointerPosition = viewport.ScreenRect.Center;

        run.World.Input.Virtual.Scroll = -3f;
        run.Host.RunFrames(1);
        // The wheel value stays until changed, so it is cleared and another frame run. The offset
        // must still be three steps, not six.
        run.World.Input.Virtual.Scroll = 0f;
        run.Host.RunFrames(1);
        Assert.Equal(3 * ScrollingList.WheelStep, views.list.Offset, 0.5f);

        // Shows the clamping at both ends. Unbounded, the offset would go from 3 steps to 103 and
        // back to 3; stopping at MaxOffset and then at 0 gives exactly 0.
        run.World.Input.Virtual.Scroll = -100f;
        run.Host.RunFrames(1);
        run.World.Input.Virtual.Scroll = 100f;
        run.Host.RunFrames(1);
        Assert.Equal(0f, views.list.Offset);

        views.close!.Click();
        Assert.False(views.IsOpen);
    }

    [Fact]
    public void The_leaderboards_view_shows_each_board_with_its_best_scores()
    {
        using var run = TestWorlds.Game(folder: _folder);
        var gps = GPSAuthentication.gps!;
        // Reported out of order, with one more score than the row shows: 14, 11 and 9 appear in
        // falling order, 3 is left out, and the status repeats the best.
        foreach (var score in new[] { 9, 14, 3, 11 })
        {
            gps.UpdateLeaderboard(GPGSIds.leaderboard_kills_in_game, score);
        }

        gps.ShowLeaderboard();
        run.Host.RunFrames(1);

        var views = Views();
        Assert.Equal("Leaderboards", views.heading!.Text);
        var rows = views.EntryTexts().ToList();
        Assert.Equal(["Kills in One Game", "Seconds Survived in One Game", "All-Time Kills", "Total Seconds Survived", "All-Time Accuracy"],
            rows.Select(r => r.Title));
        // The scores kept on this machine are the player's own, and say so.
        Assert.Equal(("1. You  14    2. You  11    3. You  9", "14"), (rows[0].Detail, rows[0].Status));
        Assert.Equal(("No scores yet", "-"), (rows[4].Detail, rows[4].Status));

        // opening the other view refills the same screen
        gps.ShowAchievements();
        run.Host.RunFrames(1);
        // Exactly 15 rows means the five leaderboard rows were replaced and not added to.
        Assert.Equal(15, views.EntryTexts().Count());
    }

    [Fact]
    public void After_a_second_main_menu_load_one_view_answers()
    {
        using var run = TestWorlds.Game(folder: _folder);
        run.ReloadMainMenu();

        GPSAuthentication.gps!.ShowAchievements();
        run.Host.RunFrames(1);

        // The first check allows just one open view; the second rules out a closed leftover from
        // the reload as well.
        Assert.Single(run.All<GameServiceViews>(), v => v.IsOpen);
        Assert.Single(run.All<GameServiceViews>());
    }
}
