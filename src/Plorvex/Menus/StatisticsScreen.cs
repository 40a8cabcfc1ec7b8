/*
 * Turns the saved round history into chart series, a totals line and one detail line per card.
 * Open reads the history and has Fill compute everything in one pass, before the screen is shown.
 * After that, LateUpdate only copies the prepared line of the focused card into the label, and
 * only when the focus has moved. The charts, the detail lines and the focus test share one card
 * order, so a change to that order must be made in both Fill and LateUpdate.
 */
using System.Globalization;
using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Menus;

/// <summary>
/// The player's own history as pictures: kills and time survived per round over the last rounds (the best
/// marked), the best kills in each world, accuracy over time, and the totals. Each chart is a card the keys, the
/// pad and the mouse move between; the line under them tells more about the one in focus. The data are read
/// when the screen opens; an open screen draws without allocating.
/// </summary>
public sealed class StatisticsScreen : Component
{
    /// <summary>Rounds the per-round charts show, newest last.</summary>
    public const int RoundsShown = 50;
    public const string EmptyText = "Play a round to see your history here.";

    public GameObject? screen;
    public Chart? killsChart;
    public Chart? timeChart;
    public Chart? worldsChart;
    public Chart? accuracyChart;
    public Label? totalsText;
    public Label? detailText;
    public GameObject? chartsRoot;
    public Label? emptyText;
    public Button? killsCard;
    public Button? timeCard;
    public Button? worldsCard;
    public Button? accuracyCard;
    public Button? closeButton;

    /// <summary>
    /// Entries are null until Fill has first run, which is why LateUpdate tests the entry before
    /// showing it.
    /// </summary>
    private readonly string[] _details = new string[4];
    /// <summary>
    /// The control that the detail label was last written for. Comparing it with the current focus
    /// keeps LateUpdate from setting the text again every frame.
    /// </summary>
    private Selectable? _detailFor;
    private Selectable? _opener;

    public bool IsOpen => screen is { ActiveSelf: true };

    /// <summary>The line shown for each card, in card order (kills, time, worlds, accuracy).</summary>
    public IReadOnlyList<string> Details => _details;

    public void Open()
    {
        if (screen is null)
        {
            return;
        }
        // Taken before the focus moves to a card below; read any later, it would make Close return
        // to this screen's own controls.
        _opener = World.Ui.Selected;
        var rounds = Settings.Find(World)?.History.Rounds ?? [];
        Fill(rounds);
        screen.SetActive(true);
        // Forgets the last focus, so that LateUpdate writes the line again even when the same card
        // is focused as last time; its text may have changed with the new data.
        _detailFor = null;
        ((Selectable?)(rounds.Count > 0 ? killsCard : closeButton))?.Select();
    }

    public void Close()
    {
        screen?.SetActive(false);
        // Back on the control that opened it, so Enter does again what it did.
        if (_opener is { IsActiveAndEnabled: true } opener)
        {
            opener.Select();
        }
    }

    protected override void LateUpdate()
    {
        if (!IsOpen || detailText is null || World.Ui.Selected == _detailFor)
        {
            return;
        }
        _detailFor = World.Ui.Selected;
        // Any other control, such as the close button, gives -1 and so clears the line.
        var index = _detailFor == killsCard ? 0 : _detailFor == timeCard ? 1 : _detailFor == worldsCard ? 2 : _detailFor == accuracyCard ? 3 : -1;
        detailText.Text = index >= 0 && _details[index] is { } line ? line : string.Empty;
    }

    private void Fill(IReadOnlyList<RoundSummary> rounds)
    {
        var any = rounds.Count > 0;
        chartsRoot?.SetActive(any);
        emptyText?.GameObject.SetActive(!any);
        if (!any)
        {
            if (totalsText is not null)
            {
                totalsText.Text = string.Empty;
            }
            // Clears lines left by an earlier fill, which would otherwise describe rounds no
            // longer there.
            Array.Fill(_details, string.Empty);
            return;
        }

        var shown = Math.Min(RoundsShown, rounds.Count);
        // Index of the oldest round charted. With 120 rounds, 50 are shown and first is 70, so the
        // axis runs from "#71" to "#120".
        var first = rounds.Count - shown;
        var kills = new float[shown];
        var seconds = new float[shown];
        var accuracy = new float[shown];
        int bestKills = 0, bestTime = 0;
        for (var i = 0; i < shown; i++)
        {
            var round = rounds[first + i];
            kills[i] = round.Kills;
            seconds[i] = round.Seconds;
            accuracy[i] = round.Accuracy * 100f;
            // The array entry is set before this comparison, so round 0 is compared with itself.
            // Only a strictly higher value moves the mark, so the earliest of equal rounds keeps
            // it.
            bestKills = round.Kills > kills[bestKills] ? i : bestKills;
            bestTime = round.Seconds > seconds[bestTime] ? i : bestTime;
        }
        var firstName = "#" + (first + 1).ToString(CultureInfo.CurrentCulture);
        var lastName = "#" + rounds.Count.ToString(CultureInfo.CurrentCulture);
        Series(killsChart, kills, firstName, lastName, bestKills);
        Series(timeChart, seconds, firstName, lastName, bestTime);
        Series(accuracyChart, accuracy, firstName, lastName, -1);

        // The best round of each world, in the worlds' order, Rumble last.
        var worlds = Enum.GetValues<LevelName>();
        var best = new float[worlds.Length];
        var names = new string[worlds.Length];
        var bestWorld = 0;
        for (var w = 0; w < worlds.Length; w++)
        {
            names[w] = ShortName(worlds[w]);
        }
        // These sums cover the whole history, not just the charted rounds; long keeps the counts
        // from overflowing an int.
        long totalKills = 0, totalShots = 0;
        double totalSeconds = 0;
        var longest = 0f;
        var mostKills = 0;
        foreach (var round in rounds)
        {
            var w = Array.IndexOf(worlds, round.World);
            // A round whose world is not among the enum's values gets index -1: it sets no world's
            // best but still counts in the totals.
            if (w >= 0 && round.Kills > best[w])
            {
                best[w] = round.Kills;
            }
            totalKills += round.Kills;
            totalShots += round.Shots;
            totalSeconds += round.Seconds;
            longest = Math.Max(longest, round.Seconds);
            mostKills = Math.Max(mostKills, round.Kills);
        }
        for (var w = 0; w < worlds.Length; w++)
        {
            // With no kills anywhere this stays at 0, so the code below checks that the best value
            // is above zero before naming or marking a world.
            bestWorld = best[w] > best[bestWorld] ? w : bestWorld;
        }
        if (worldsChart is not null)
        {
            worldsChart.Kind = ChartKind.Bars;
            worldsChart.SetSeries(best, string.Empty, string.Empty);
            worldsChart.SetBarNames(names);
            worldsChart.MarkedIndex = best[bestWorld] > 0f ? bestWorld : -1;
        }

        var culture = CultureInfo.CurrentCulture;
        // No shots gives 0 instead of a division by zero. Kills can outnumber shots, so 30 kills
        // from 20 shots is capped at 100 %.
        var overall = totalShots > 0 ? Math.Min(1.0, (double)totalKills / totalShots) : 0.0;
        if (totalsText is not null)
        {
            totalsText.Text = string.Format(culture, "{0:N0} rounds   {1:N0} kills   {2} played   best {3:N0} kills   longest {4}   accuracy {5:0} %",
                rounds.Count, totalKills, Duration(totalSeconds), mostKills, Duration(longest), overall * 100);
        }
        // The best indices count from the first charted round, so first is added to reach the
        // history: with first 70 and index 4, this is rounds[74], shown as "#75".
        var bestKillsRound = rounds[first + bestKills];
        var bestTimeRound = rounds[first + bestTime];
        _details[0] = string.Format(culture, "Best of the last {0}: {1:N0} kills in round {2} ({3}, {4:d MMM})",
            shown, bestKillsRound.Kills, "#" + (first + bestKills + 1).ToString(culture), bestKillsRound.World, bestKillsRound.PlayedAt.LocalDateTime);
        _details[1] = string.Format(culture, "Longest of the last {0}: {1} in round {2} ({3}, {4:d MMM})",
            shown, Duration(bestTimeRound.Seconds), "#" + (first + bestTime + 1).ToString(culture), bestTimeRound.World, bestTimeRound.PlayedAt.LocalDateTime);
        _details[2] = best[bestWorld] > 0f
            ? string.Format(culture, "Your best world is {0}, with {1:N0} kills in one round", names[bestWorld], best[bestWorld])
            : "No kills yet in any world";
        // The history is not empty here, so a last entry exists, and it is the newest round. The
        // second figure divides total kills by total shots, so rounds with more shots weigh more
        // than in a plain average.
        _details[3] = string.Format(culture, "Last round {0:0} % of shots hit; {1:0} % over every round kept", accuracy[^1], overall * 100);
    }

    /// <summary>A world's name short enough to sit under its bar.</summary>
    public static string ShortName(LevelName world) => world switch
    {
        LevelName.Chocolate => "Choco",
        LevelName.Marshmallow => "Mallow",
        _ => world.ToString(),
    };

    private static void Series(Chart? chart, float[] values, string firstName, string lastName, int marked)
    {
        if (chart is null)
        {
            return;
        }
        chart.Kind = ChartKind.Line;
        chart.SetSeries(values, firstName, lastName);
        chart.MarkedIndex = marked;
    }

    private static string Duration(double seconds)
    {
        // The clamp turns negative times into zero and keeps huge sums within what a TimeSpan can
        // hold.
        var time = TimeSpan.FromSeconds(Math.Clamp(seconds, 0, TimeSpan.MaxValue.TotalSeconds / 2));
        // 3725 seconds gives "1h 02m" and 125 gives "2:05"; leftover parts are cut off, not
        // rounded. Total hours are used so that 25 hours reads "25h 00m" instead of wrapping at a
        // day.
        return time.TotalHours >= 1
            ? string.Format(CultureInfo.CurrentCulture, "{0}h {1:00}m", (long)time.TotalHours, time.Minutes)
            : string.Format(CultureInfo.CurrentCulture, "{0}:{1:00}", time.Minutes, time.Seconds);
    }
}
