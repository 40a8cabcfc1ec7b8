/*
 * Drives the menu with a made-up round history and compares what the statistics screen shows with
 * figures worked out again from that same history. Open puts the rounds in place and presses the
 * menu's button; the tests then read the chart points, follow the focus from card to card, look at
 * the empty state, or measure allocation while the screen stands still.
 */
using Plorvex.Content.DebugScenes;
using Plorvex.Content.Menus;
using Plorvex.Menus;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Menus;

/// <summary>The Statistics screen: the player's history in charts, reached and left with the keys, the pad and the mouse.</summary>
[Collection("World")]
public sealed class StatisticsScreenTests
{
    /// <summary>
    /// The history is replaced before the button is pressed, so the screen opens on these rounds;
    /// zero rounds gives the empty state.
    /// </summary>
    private static StatisticsScreen Open(MenuWorld menu, int rounds)
    {
        menu.Menu.CloseLoginReward();
        menu.Hub.History.ReplaceWith(StatisticsDebugSceneBuilder.SampleRounds(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero), rounds));
        menu.RunFrames(2);
        menu.PointAndClick("Statistics Button");
        menu.RunFrames(2);
        return menu.Menu.statistics!;
    }

    [Fact]
    public void The_charts_show_the_last_rounds_with_the_best_marked_the_worlds_best_and_the_totals()
    {
        using var menu = new MenuWorld();
        var view = Open(menu, rounds: 60);

        Assert.True(view.IsOpen);
        var rounds = menu.Hub.History.Rounds;
        // The charts hold the last 50 rounds, so of 60 the first ten drop out.
        var shown = rounds.Skip(10).ToList();
        Assert.Equal(shown.Select(r => (float)r.Kills), view.killsChart!.Points.ToArray().Select(p => p.Y));
        // The marked index counts within the 50 shown, not the whole history, and on a tie the
        // earliest best round is the marked one.
        Assert.Equal(shown.FindIndex(r => r.Kills == shown.Max(s => s.Kills)), view.killsChart.MarkedIndex);
        Assert.Equal(shown.FindIndex(r => r.Seconds == shown.Max(s => s.Seconds)), view.timeChart!.MarkedIndex);
        Assert.Equal(ChartKind.Bars, view.worldsChart!.Kind);
        // The bars take in all 60 rounds, not just the 50 charted. A world without rounds must
        // show 0, and DefaultIfEmpty keeps Max from throwing there. Points are looked up by the
        // enum's value, so the bars must keep that order.
        foreach (var world in Enum.GetValues<LevelName>())
        {
            var best = rounds.Where(r => r.World == world).Select(r => r.Kills).DefaultIfEmpty(0).Max();
            Assert.Equal(best, view.worldsChart.Points[(int)world].Y);
        }
        Assert.Contains("60 rounds", view.totalsText!.Text, StringComparison.Ordinal);
        // The number is formatted with the current culture, as the screen's text must be, so the
        // group separator matches on any machine.
        Assert.Contains(rounds.Sum(r => r.Kills).ToString("N0", System.Globalization.CultureInfo.CurrentCulture) + " kills", view.totalsText.Text, StringComparison.Ordinal);
        Assert.All(view.accuracyChart!.Points.ToArray(), p => Assert.InRange(p.Y, 0f, 100f));
    }

    public static TheoryData<bool> Devices => new() { false, true };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Every_card_and_close_are_reached_with_the_keys_or_the_pad_and_the_back_key_returns_to_the_button(bool pad)
    {
        using var menu = new MenuWorld();
        var view = Open(menu, rounds: 12);
        var seen = new List<(Selectable? Selected, string Detail)>();
        // Sends one step on the device under test, then records the focus and detail text after
        // two frames.
        void Move(Key key, GamepadButton button)
        {
            if (pad)
            {
                menu.Tap(button);
            }
            else
            {
                menu.Tap(key);
            }
            menu.RunFrames(2);
            seen.Add((menu.Ui.Selected, view.detailText!.Text));
        }

        // The focus on opening counts as the first stop, so four moves give five entries.
        seen.Add((menu.Ui.Selected, view.detailText!.Text));
        Move(Key.RightArrow, GamepadButton.DpadRight);
        Move(Key.DownArrow, GamepadButton.DpadDown);
        Move(Key.LeftArrow, GamepadButton.DpadLeft);
        Move(Key.DownArrow, GamepadButton.DpadDown);

        // The walk goes round a two-by-two grid, kills, time, accuracy, worlds, and then down to
        // close.
        Assert.Equal(new Selectable?[] { view.killsCard, view.timeCard, view.accuracyCard, view.worldsCard, view.closeButton }, seen.Select(s => s.Selected));
        // Details lists worlds before accuracy, while the walk meets accuracy first, hence 0, 1,
        // 3, 2; close has no detail.
        Assert.Equal([view.Details[0], view.Details[1], view.Details[3], view.Details[2], ""], seen.Select(s => s.Detail));
        // Without this, blank details would satisfy the comparison above.
        Assert.All(view.Details, d => Assert.False(string.IsNullOrEmpty(d)));

        if (pad)
        {
            menu.Tap(GamepadButton.East);
        }
        else
        {
            menu.Tap(Key.Escape);
        }
        menu.RunFrames(2);
        Assert.False(view.IsOpen);
        Assert.Equal("Statistics Button", menu.Ui.SelectedObject?.Name);
        // The back press must close this screen only, without also asking the game to quit.
        Assert.False(menu.World.Application.QuitRequested);
    }

    [Fact]
    public void Without_a_round_played_the_screen_says_so_and_close_has_the_focus()
    {
        using var menu = new MenuWorld();
        var view = Open(menu, rounds: 0);

        Assert.True(view.emptyText!.GameObject.ActiveInHierarchy);
        Assert.False(view.chartsRoot!.ActiveSelf);
        Assert.Equal(view.closeButton, menu.Ui.Selected);
        menu.Click(StatisticsScreenBuilder.CloseName);
        menu.RunFrames(1);
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void An_open_screen_draws_its_frames_without_allocating()
    {
        using var menu = new MenuWorld();
        Open(menu, rounds: 60);
        // Lets the screen settle first, so that building it is not counted as a steady frame's
        // allocation.
        menu.RunFrames(30);

        var bytes = SteadyAllocation.Least(() => menu.RunFrames(60));

        Assert.Equal(0, bytes);
    }
}
