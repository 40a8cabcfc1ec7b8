using System.Numerics;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using static Plorvex.Content.Menus.MenuStyle;

namespace Plorvex.Content.Menus;

/// <summary>The Statistics screen: the totals, four chart cards in a two-by-two grid, a line about the card in focus, Close.</summary>
public static class StatisticsScreenBuilder
{
    public const string CloseName = "Statistics Close";
    private static readonly Vector2 CardSize = new(540f, 200f);

    public static StatisticsScreen Build(Transform canvas, MainMenu menu)
    {
        StatisticsScreen? view = null;
        var overlay = Overlay(canvas, "Statistics Screen", () => view?.Close());
        var card = Card(overlay.Transform, "Card", "Statistics", Sky, new Vector2(1180f, 680f), 44f);

        var totals = Text(card.Transform, "Totals", string.Empty, 24f, Ink, new Vector2(0.5f, 0f), new Vector2(1120f, 34f), new Vector2(0f, 96f), pivot: new Vector2(0.5f, 0f));
        var empty = Text(card.Transform, "Empty", StatisticsScreen.EmptyText, 32f, Faded, new Vector2(0.5f, 0.5f), new Vector2(900f, 60f));

        var charts = UiFactory.Node(card.Transform, "Charts");
        charts.Place(new Vector2(0.5f, 0f), new Vector2(1110f, 414f), new Vector2(0f, 136f), new Vector2(0.5f, 0f));
        var (killsCard, kills) = ChartCard(charts.Transform, "Kills per round", new Vector2(0f, 0f), Berry);
        var (timeCard, time) = ChartCard(charts.Transform, "Seconds survived per round", new Vector2(1f, 0f), Grape);
        var (worldsCard, worlds) = ChartCard(charts.Transform, "Best kills by world", new Vector2(0f, 1f), MintInk);
        var (accuracyCard, accuracy) = ChartCard(charts.Transform, "Accuracy (% of shots that hit)", new Vector2(1f, 1f), SkyInk);

        var detail = Text(card.Transform, "Detail", string.Empty, 24f, Faded, new Vector2(0.5f, 1f), new Vector2(1120f, 34f), new Vector2(0f, -88f), pivot: new Vector2(0.5f, 1f));
        var close = Button(card.Transform, CloseName, "Close", Pink, () => view?.Close(), new Vector2(0.5f, 1f), new Vector2(240f, 64f), new Vector2(0f, -16f), null, 30f, new Vector2(0.5f, 1f));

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

    /// <summary>A card that takes the focus, with its heading and chart; its corner of the grid is <paramref name="corner"/>.</summary>
    private static (Button Card, Chart Chart) ChartCard(Transform grid, string heading, Vector2 corner, Color series)
    {
        var button = UiFactory.Button(grid, heading + " Card", string.Empty, new Color(1f, 1f, 1f, 0.75f), () => { }, 24f);
        var rect = Rect(button);
        rect.Place(corner, CardSize, Vector2.Zero, corner);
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
