using System.Numerics;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.UI;

/// <summary>
/// Rows that wrap: a flow places its children across while they fit and starts a new row where they do not, a grid
/// takes as many columns as the room holds, and a page that no longer fits grows down, never sideways.
/// </summary>
[Collection("World")]
public sealed class UiFlowLayoutTests
{
    private static TestWorld Scaled(float scale)
    {
        var ui = TestWorlds.Engine();
        ui.Ui.MinimumCanvasSize = Canvas.ReferenceResolution;
        ui.Ui.UserScale = scale;
        return ui;
    }

    private static RectTransform Row(TestWorld ui)
    {
        var row = UiFactory.Node(ui.Root, "Row").Stretch(20f, 20f, 20f, 20f);
        var flow = row.GameObject.AddComponent<FlowLayout>();
        flow.Spacing = new Vector2(10f, 10f);
        return row;
    }

    public static TheoryData<float, float, int[]> Wraps => new()
    {
        // Four buttons with 10 units between them, in the room the window leaves at a UI scale (the canvas less
        // 20 units each side): 1240 units at 100 %, 813 at 150 %, 600 at 200 %.
        { 1f, 280f, [4] },
        { 1.5f, 280f, [2, 2] },
        { 2f, 190f, [3, 1] },
        { 2f, 295f, [2, 2] },
        { 2f, 400f, [1, 1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Children_fill_a_row_while_they_fit_and_wrap_to_the_next(float scale, float width, int[] rows)
    {
        using var ui = Scaled(scale);
        var row = Row(ui);
        var buttons = Enumerable.Range(0, 4).Select(i => ui.Button("B" + i, Vector2.Zero, new Vector2(width, 60f), Vector2.Zero, row.Transform)).ToArray();
        ui.RunFrames(2);

        var rects = buttons.Select(b => b.GetComponent<RectTransform>()!.Rect).ToArray();
        var counts = rects.GroupBy(r => MathF.Round(r.Y)).Select(g => g.Count()).ToArray();
        Assert.Equal(rows, counts);
        Assert.All(rects, r => Assert.Equal(new Vector2(width, 60f), r.Size));
        for (var i = 1; i < rects.Length; i++)
        {
            // In reading order, never on one another, each within the row's box across.
            var (a, b) = (rects[i - 1], rects[i]);
            Assert.True(b.Y > a.Y + 1f || b.X >= a.Right + 9.99f, $"{b} does not follow {a}");
            Assert.True(b.X >= row.Rect.X - 0.01f && b.Right <= row.Rect.Right + 0.01f, $"{b} leaves {row.Rect}");
        }
        Assert.False(ui.Canvas.MaxScroll.X > 0f);
    }

    [Fact]
    public void Hidden_children_take_no_place_and_a_child_wider_than_the_room_is_cut_to_it()
    {
        using var ui = Scaled(2f);
        var row = Row(ui);
        var first = ui.Button("First", Vector2.Zero, new Vector2(200f, 60f), Vector2.Zero, row.Transform);
        var hidden = ui.Button("Hidden", Vector2.Zero, new Vector2(200f, 60f), Vector2.Zero, row.Transform);
        var wide = ui.Button("Wide", Vector2.Zero, new Vector2(2000f, 60f), Vector2.Zero, row.Transform);
        hidden.GameObject.SetActive(false);
        ui.RunFrames(2);

        Assert.Equal(new UiRect(20f, 20f, 200f, 60f), first.GetComponent<RectTransform>()!.Rect);
        Assert.Equal(new UiRect(20f, 90f, 600f, 60f), wide.GetComponent<RectTransform>()!.Rect);

        // Keeping hidden places, what follows stays where it would be with the hidden one shown.
        var flow = row.GetComponent<FlowLayout>()!;
        flow.KeepsHiddenPlaces = true;
        flow.MaxColumns = 1;
        ui.RunFrames(1);
        Assert.Equal(new UiRect(20f, 160f, 600f, 60f), wide.GetComponent<RectTransform>()!.Rect);
    }

    [Fact]
    public void Stacked_pages_share_one_place_as_tall_as_the_tallest_so_showing_another_moves_nothing_after_them()
    {
        using var ui = Scaled(1f);
        var column = Row(ui);
        var flow = column.GetComponent<FlowLayout>()!;
        flow.MaxColumns = 1;
        var pages = UiFactory.Node(column.Transform, "Pages").Place(Vector2.Zero, new Vector2(600f, 1f));
        pages.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Stacked = true;
            f.Align = new Vector2(0.5f, 0f);
            f.FitHeight = true;
        });
        var shortPage = ui.Button("Short", Vector2.Zero, new Vector2(200f, 60f), Vector2.Zero, pages.Transform);
        var tallPage = ui.Button("Tall", Vector2.Zero, new Vector2(300f, 150f), Vector2.Zero, pages.Transform);
        var after = ui.Button("After", Vector2.Zero, new Vector2(200f, 60f), Vector2.Zero, column.Transform);
        tallPage.GameObject.SetActive(false);
        ui.RunFrames(2);

        Assert.Equal(new UiRect(220f, 20f, 200f, 60f), shortPage.GetComponent<RectTransform>()!.Rect);
        Assert.Equal(150f, pages.Rect.Height, 2);
        var below = after.GetComponent<RectTransform>()!.Rect;
        Assert.Equal(20f + 150f + 10f, below.Y, 2);

        shortPage.GameObject.SetActive(false);
        tallPage.GameObject.SetActive(true);
        ui.RunFrames(1);
        Assert.Equal(new UiRect(170f, 20f, 300f, 150f), tallPage.GetComponent<RectTransform>()!.Rect);
        Assert.Equal(below, after.GetComponent<RectTransform>()!.Rect);
    }

    [Theory]
    [InlineData(1f, 4, 302.5f)]
    [InlineData(2f, 2, 295f)]
    [InlineData(1.5f, 3, 264.44f)]
    public void A_grid_takes_the_columns_its_room_holds_and_widens_its_cells_to_fill_the_row(float scale, int columns, float cellWidth)
    {
        using var ui = Scaled(scale);
        var grid = Row(ui);
        var flow = grid.GetComponent<FlowLayout>()!;
        flow.Cell = new Vector2(250f, 100f);
        flow.FillRows = true;
        flow.MaxColumns = 4;
        var cells = Enumerable.Range(0, 6).Select(i => ui.Button("C" + i, Vector2.Zero, new Vector2(10f, 10f), Vector2.Zero, grid.Transform)).ToArray();
        ui.RunFrames(2);

        var rects = cells.Select(c => c.GetComponent<RectTransform>()!.Rect).ToArray();
        Assert.Equal(columns, rects.Count(r => MathF.Abs(r.Y - rects[0].Y) < 0.5f));
        Assert.All(rects, r => Assert.Equal(cellWidth, r.Width, 1));
        Assert.All(rects, r => Assert.Equal(100f, r.Height, 2));
        // The last of a full row reaches the box's right edge.
        Assert.Equal(grid.Rect.Right, rects[columns - 1].Right, 1);
    }

    [Fact]
    public void A_side_panel_goes_under_the_content_when_both_do_not_fit_across_and_the_page_grows_down()
    {
        using var ui = Scaled(2f);
        var row = Row(ui);
        row.GetComponent<FlowLayout>()!.FillRows = true;
        var content = ui.Button("Content", Vector2.Zero, new Vector2(500f, 300f), Vector2.Zero, row.Transform);
        var panel = ui.Button("Panel", Vector2.Zero, new Vector2(360f, 300f), Vector2.Zero, row.Transform);
        content.Select();
        ui.RunFrames(2);

        var (c, p) = (content.GetComponent<RectTransform>()!.Rect, panel.GetComponent<RectTransform>()!.Rect);
        Assert.True(p.Y >= c.Bottom, $"the panel {p} is not under the content {c}");
        // Alone on their rows, both fill the width; the page is taller than the window, never wider.
        Assert.Equal(600f, c.Width, 2);
        Assert.Equal(600f, p.Width, 2);
        Assert.Equal(640f, ui.Canvas.LayoutSize.X, 2);
        Assert.InRange(ui.Canvas.LayoutSize.Y, 630f, 636f);
        Assert.Equal(0, ui.Ui.LayoutFaults(ui.Canvas));

        // At 100 % they sit side by side, sharing the width.
        ui.Ui.UserScale = 1f;
        ui.RunFrames(2);
        (c, p) = (content.GetComponent<RectTransform>()!.Rect, panel.GetComponent<RectTransform>()!.Rect);
        Assert.Equal(c.Y, p.Y, 2);
        Assert.Equal(c.Right + 10f, p.X, 2);
        Assert.Equal(1260f, p.Right, 2);
        Assert.False(ui.Canvas.Overflows);
    }

    [Fact]
    public void Only_a_layout_that_cannot_fit_the_window_s_width_scrolls_sideways()
    {
        using var ui = Scaled(2f);
        // 700 units across cannot be had in 640 at any height: that page is wider, and the check says so.
        var wide = ui.Button("Wide", Vector2.Zero, new Vector2(700f, 100f), new Vector2(0f, 20f));
        ui.RunFrames(2);
        Assert.InRange(ui.Canvas.LayoutSize.X, 700f, 703f);
        Assert.Equal(360f, ui.Canvas.LayoutSize.Y, 2);
        var report = new List<string>();
        Assert.Equal(0, ui.Ui.LayoutFaults(ui.Canvas, report));

        // One that flows fits the width and grows down instead.
        var row = Row(ui);
        for (var i = 0; i < 8; i++)
        {
            ui.Button("B" + i, Vector2.Zero, new Vector2(290f, 100f), Vector2.Zero, row.Transform);
        }
        wide.GameObject.SetActive(false);
        ui.RunFrames(2);
        Assert.Equal(640f, ui.Canvas.LayoutSize.X, 2);
        Assert.InRange(ui.Canvas.LayoutSize.Y, 20f + 4 * 100f + 3 * 10f, 20f + 4 * 100f + 3 * 10f + 3f);
        Assert.Equal(0, ui.Ui.LayoutFaults(ui.Canvas, report));
    }

    [Fact]
    public void A_bar_that_fits_its_rows_grows_up_from_the_bottom_and_a_spread_row_keeps_its_ends_at_the_edges()
    {
        using var ui = Scaled(1f);
        var bar = UiFactory.Node(ui.Root, "Bar").Place(new Vector2(0.5f, 1f), new Vector2(1240f, 10f), new Vector2(0f, -20f));
        var flow = bar.GameObject.AddComponent<FlowLayout>();
        flow.Spacing = new Vector2(10f, 10f);
        flow.Spread = true;
        flow.FitHeight = true;
        var buttons = Enumerable.Range(0, 3).Select(i => ui.Button("B" + i, Vector2.Zero, new Vector2(300f, 60f), Vector2.Zero, bar.Transform)).ToArray();
        ui.RunFrames(2);

        // One row: the first at the left edge, the last at the right, the middle one halfway.
        Assert.Equal(new UiRect(20f, 640f, 1240f, 60f), bar.Rect);
        var rects = buttons.Select(b => b.GetComponent<RectTransform>()!.Rect).ToArray();
        Assert.Equal(20f, rects[0].X, 2);
        Assert.Equal(490f, rects[1].X, 2);
        Assert.Equal(1260f, rects[2].Right, 2);

        // Two rows at 200 % in 610 units, which hold two: the bar is as tall as both and still ends 20 units above the bottom.
        ui.Ui.UserScale = 2f;
        bar.SizeDelta = new Vector2(610f, 10f);
        ui.RunFrames(2);
        Assert.Equal(new UiRect(15f, 360f - 20f - 130f, 610f, 130f), bar.Rect);
        rects = buttons.Select(b => b.GetComponent<RectTransform>()!.Rect).ToArray();
        Assert.Equal(rects[0].Y, rects[1].Y, 2);
        Assert.Equal(625f, rects[1].Right, 2);
        Assert.Equal(rects[0].Bottom + 10f, rects[2].Y, 2);
        Assert.Equal(15f, rects[2].X, 2);

        // From the right: the same rows, mirrored.
        flow.RightToLeft = true;
        ui.RunFrames(1);
        rects = buttons.Select(b => b.GetComponent<RectTransform>()!.Rect).ToArray();
        Assert.Equal(625f, rects[0].Right, 2);
        Assert.Equal(15f, rects[1].X, 2);
        Assert.Equal(625f, rects[2].Right, 2);
    }

    [Fact]
    public void Rows_spread_down_a_box_with_nested_flows_as_tall_as_their_own_rows()
    {
        using var ui = Scaled(1f);
        var page = Row(ui);
        var flow = page.GetComponent<FlowLayout>()!;
        flow.SpreadRows = true;
        RectTransform Section(string name, int count)
        {
            var section = UiFactory.Node(page.Transform, name).Place(Vector2.Zero, new Vector2(100000f, 1f));
            var inner = section.GameObject.AddComponent<FlowLayout>();
            inner.FitHeight = true;
            inner.Spacing = new Vector2(10f, 10f);
            for (var i = 0; i < count; i++)
            {
                ui.Button(name + i, Vector2.Zero, new Vector2(700f, 50f), Vector2.Zero, section.Transform);
            }
            return section;
        }
        var top = Section("Top", 1);
        var middle = Section("Middle", 2);
        var bottom = Section("Bottom", 1);
        ui.RunFrames(2);

        // Sections as wide as the box; the middle one wraps to two rows (110 tall); the free height goes between.
        Assert.Equal(new UiRect(20f, 20f, 1240f, 50f), top.Rect);
        Assert.Equal(110f, middle.Rect.Height, 2);
        Assert.Equal(700f - 50f, bottom.Rect.Y, 2);
        Assert.Equal((top.Rect.Bottom + bottom.Rect.Y) * 0.5f, middle.Rect.Center.Y, 2);
        Assert.Equal(middle.Rect.Y + 60f, middle.Transform.GetChild(1).GameObject.GetComponent<RectTransform>()!.Rect.Y, 2);
    }
}
