using System.Numerics;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using static Plorvex.Content.Menus.MenuStyle;

namespace Plorvex.Content.Menus;

/// <summary>The Statistics screen: the totals, four chart cards in a grid of as many columns as fit (two at most), a line about the card in focus, Close.</summary>
public static class StatisticsScreenBuilder
{
    public const string CloseName = "Statistics Close";
    private static readonly Vector2 CardSize = new(540f, 190f);

    public static StatisticsScreen Build(Transform canvas, MainMenu menu)
    {
        StatisticsScreen? view = null;
        var overlay = Overlay(canvas, "Statistics Screen", () => view?.Close());
        // The card is as tall as its rows: the chart cards two by two where the window has room, else one under
        // another, and a large UI size scrolls the page down.
        var (card, rows) = FlowCard(overlay.Transform, "Card", "Statistics", Sky, 1180f, 44f);
        rows.Spacing = new Vector2(0f, 10f);

        var totals = Text(card.Transform, "Totals", string.Empty, 24f, Ink, Vector2.Zero, new Vector2(1120f, 30f));
        totals.Wrap = true;
        var empty = Text(card.Transform, "Empty", StatisticsScreen.EmptyText, 32f, Faded, Vector2.Zero, new Vector2(900f, 60f));
        empty.Wrap = true;

        var charts = UiFactory.Node(card.Transform, "Charts");
        charts.Place(Vector2.Zero, new Vector2(2f * CardSize.X + 30f, 2f * CardSize.Y + 14f));
        charts.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Cell = CardSize;
            f.Spacing = new Vector2(30f, 14f);
            f.Align = new Vector2(0.5f, 0f);
            f.FitHeight = true;
        });
        var (killsCard, kills) = ChartCard(charts.Transform, "Kills per round", Berry);
        var (timeCard, time) = ChartCard(charts.Transform, "Seconds survived per round", Grape);
        var (worldsCard, worlds) = ChartCard(charts.Transform, "Best kills by world", MintInk);
        var (accuracyCard, accuracy) = ChartCard(charts.Transform, "Accuracy (% of shots that hit)", SkyInk);

        var detail = Text(card.Transform, "Detail", string.Empty, 24f, Faded, Vector2.Zero, new Vector2(1120f, 30f));
        detail.Wrap = true;
        var buttons = ButtonRow(card.Transform, 1120f);
        var close = Button(buttons.Transform, CloseName, "Close", Pink, () => view?.Close(), Vector2.Zero, new Vector2(240f, 64f), Vector2.Zero, null, 30f);

        view = menu.GameObject.AddComponent<StatisticsScreen>(s =>
        {
            s.screen = overlay.GameObject;
            s.killsChart = kills;
            s.timeChart = time;
            s.worldsChart = worlds;
            s.accuracyChart = accuracy;
            s.totalsText = totals;
            s.detailText = detail;
            s.chartsRoot = charts.GameObject;
            s.emptyText = empty;
            s.killsCard = killsCard;
            s.timeCard = timeCard;
            s.worldsCard = worldsCard;
            s.accuracyCard = accuracyCard;
            s.closeButton = close;
        });
        overlay.GameObject.SetActive(false);
        return view;
    }

    private static readonly Color Grape = new(0.55f, 0.3f, 0.75f);
    private static readonly Color MintInk = new(0.2f, 0.62f, 0.48f);
    private static readonly Color SkyInk = new(0.22f, 0.5f, 0.8f);

    /// <summary>A card that takes the focus, with its heading and chart, in the grid's next cell.</summary>
    private static (Button Card, Chart Chart) ChartCard(Transform grid, string heading, Color series)
    {
        var button = UiFactory.Button(grid, heading + " Card", string.Empty, new Color(1f, 1f, 1f, 0.75f), () => { }, 24f);
        Rect(button).Place(Vector2.Zero, CardSize);
        // The button's own label stays empty; the heading is a label of its own at the top.
        button.Transform.GetChild(0).GameObject.SetActive(false);
        Text(button.Transform, "Heading", heading, 24f, Ink, new Vector2(0.5f, 0f), new Vector2(CardSize.X - 24f, 32f), new Vector2(0f, 8f), pivot: new Vector2(0.5f, 0f));
        var chart = UiFactory.Node(button.Transform, "Chart").Stretch(left: 8f, top: 44f, right: 18f, bottom: 8f)
            .GameObject.AddComponent<Chart>(c =>
            {
                c.SeriesColor = series;
                c.LabelSize = 22f;
                c.Thickness = 3f;
            });
        return (button, chart);
    }
}
