/*
 * Checks how the canvas behaves when the player's scale leaves it fewer units than the 1280x720
 * window has pixels. Each test builds its own world through Scaled, places boxes in canvas units,
 * and runs frames before it reads anything, because the results come from layout done in those
 * frames. Rect is compared in canvas units, while ScreenRect is compared in window pixels, which
 * are units times ScaleFactor once scrolling is taken into account. The shared "World" collection
 * keeps xUnit from running these tests in parallel with others of that collection.
 */
using System.Numerics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.UI;

/// <summary>
/// The player's UI scale above 100 %: the canvas lays out in fewer units, anchored boxes find their places anew,
/// and a layout that no longer fits scrolls on a page just large enough, or keeps its scale down if it must not scroll.
/// </summary>
[Collection("World")]
public sealed class UiScaleLayoutTests
{
    /// <summary>
    /// Both settings are in place before the first frame, so no layout is done at another scale
    /// first. The caller owns the returned world and disposes it with using.
    /// </summary>
    private static TestWorld Scaled(float scale)
    {
        var ui = TestWorlds.Engine();
        ui.Ui.MinimumCanvasSize = Canvas.ReferenceResolution;
        ui.Ui.UserScale = scale;
        return ui;
    }

    /// <summary>
    /// The expected canvas is the window divided by the scale: at 1.5, 1280 / 1.5 = 853.333 and 720
    /// / 1.5 = 480 units.
    /// </summary>
    [Theory]
    [InlineData(1f, 1280f, 720f)]
    [InlineData(1.5f, 853.333f, 480f)]
    [InlineData(2f, 640f, 360f)]
    public void Corner_boxes_that_fit_in_fewer_units_are_laid_out_anew_at_the_larger_scale(float scale, float width, float height)
    {
        using var ui = Scaled(scale);
        var topLeft = UiFactory.Node(ui.Root, "Top Left").Place(Vector2.Zero, new Vector2(200f, 80f), new Vector2(20f, 20f));
        var bottomRight = UiFactory.Node(ui.Root, "Bottom Right").Place(Vector2.One, new Vector2(200f, 80f), new Vector2(-20f, -20f));
        ui.RunFrames(2);

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(width, ui.Canvas.Size.X, 2);
        Assert.Equal(height, ui.Canvas.Size.Y, 2);
        Assert.False(ui.Canvas.Overflows);
        // Twice the size at 200 %, and still in the window's corners.
        AssertRect(new UiRect(20f * scale, 20f * scale, 200f * scale, 80f * scale), topLeft.ScreenRect);
        // The far corner lies 20 + 200 units from the right edge and 20 + 80 from the bottom. At
        // 200 % that puts the box at 1280 - 440 = 840 and 720 - 200 = 520 pixels, 400 by 160 in
        // size.
        AssertRect(new UiRect(1280f - 220f * scale, 720f - 100f * scale, 200f * scale, 80f * scale), bottomRight.ScreenRect);
    }

    [Fact]
    public void A_column_too_tall_for_the_window_scrolls_to_the_selected_control_and_by_the_wheel()
    {
        using var ui = Scaled(2f);
        var top = ui.Button("Top", Vector2.Zero, new Vector2(300f, 100f), new Vector2(20f, 20f));
        var bottom = ui.Button("Bottom", Vector2.Zero, new Vector2(300f, 100f), new Vector2(20f, 500f));
        // With a zero pivot the position is the button's top left corner, so the lower button
        // spans 500 to 600 units. The page heights expected below rest on that.
        GetRect(top).Pivot = GetRect(bottom).Pivot = Vector2.Zero;
        top.Select();
        ui.RunFrames(2);

        // The page is as tall as the column needs (to the probe's few units) and no wider than the window.
        Assert.True(ui.Canvas.Overflows);
        Assert.Equal(640f, ui.Canvas.LayoutSize.X, 2);
        Assert.InRange(ui.Canvas.LayoutSize.Y, 600f, 606f);
        Assert.Equal(2f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(Vector2.Zero, ui.Canvas.ScrollPosition);
        // Unscrolled, the lower button ends at 600 * 2 = 1200 pixels, well below the window.
        // Without this, the check after selecting it would prove no scrolling.
        Assert.True(bottom.ScreenRect.Bottom > 720f);

        bottom.Select();
        ui.RunFrames(2);
        AssertInside(bottom.ScreenRect);
        // 300 by 100 units at scale 2: scrolling moves the button but must neither shrink nor clip
        // its rectangle.
        Assert.Equal(new Vector2(600f, 200f), bottom.ScreenRect.Size);

        // A positive value scrolls towards the top. It is set back to zero after one frame, so
        // that a single wheel step is measured.
        ui.Virtual.Scroll = 1f;
        ui.RunFrames(1);
        ui.Virtual.Scroll = 0f;
        ui.RunFrames(1);
        // Being exactly one step short of the end also shows that selecting the bottom button had
        // scrolled the page all the way down.
        Assert.Equal(ui.Canvas.MaxScroll.Y - ScrollingList.WheelStep, ui.Canvas.ScrollPosition.Y, 2);

        // Clicks land on what is drawn: the scrolled page's top button, where it is now.
        var pressed = 0;
        top.OnClick.AddListener(() => pressed++);
        // A large turn back towards the top brings the upper button into the window again, so that
        // the click has somewhere to land.
        ui.Virtual.Scroll = 10f;
        ui.RunFrames(1);
        ui.Virtual.Scroll = 0f;
        ui.RunFrames(1);
        ui.Click(top);
        Assert.Equal(1, pressed);
        AssertInside(top.ScreenRect);
    }

    [Fact]
    public void A_screen_opened_after_a_scrolled_one_starts_at_its_top()
    {
        using var ui = Scaled(2f);
        var first = UiFactory.Node(ui.Root, "First");
        var second = UiFactory.Node(ui.Root, "Second");
        foreach (var screen in new[] { first, second })
        {
            ui.Button("Top", Vector2.Zero, new Vector2(300f, 100f), new Vector2(20f, 20f), screen.Transform);
            ui.Button("Bottom", Vector2.Zero, new Vector2(300f, 100f), new Vector2(20f, 500f), screen.Transform);
        }
        // Hidden before the first frame, so only the first screen takes part in the layout and in
        // the selection at the start.
        second.GameObject.SetActive(false);
        // Child 1 is the screen's Bottom button, since Top was added before it. Selecting it is
        // what scrolls the page away from zero.
        first.Transform.GetChild(1).GameObject.GetComponent<Button>()!.Select();
        ui.RunFrames(2);
        Assert.True(ui.Canvas.ScrollPosition.Y > 0f);

        // The same page size, but the control it was showing is gone with its screen.
        first.GameObject.SetActive(false);
        second.GameObject.SetActive(true);
        ui.RunFrames(2);
        Assert.Equal(Vector2.Zero, ui.Canvas.ScrollPosition);
        // Both screens have a button of this name, but the first screen's is inactive by now. The
        // selection has moved without the test selecting anything on the second screen.
        Assert.Equal("Top", ui.Ui.SelectedObject?.Name);
    }

    [Fact]
    public void A_canvas_that_must_not_scroll_keeps_its_scale_down_to_what_fits()
    {
        using var ui = Scaled(2f);
        ui.Canvas.Scrolls = false;
        var top = ui.Button("Top", Vector2.Zero, new Vector2(300f, 100f), new Vector2(20f, 20f));
        var bottom = ui.Button("Bottom", Vector2.Zero, new Vector2(300f, 100f), new Vector2(20f, 500f));
        GetRect(top).Pivot = GetRect(bottom).Pivot = Vector2.Zero;
        ui.RunFrames(2);

        Assert.False(ui.Canvas.Overflows);
        // The column needs 600 units, so the largest scale that shows it whole is 720 / 600 = 1.2,
        // not the 2 asked for. The range is about 1.188 to 1.2002, which leaves room for a
        // measured height of up to 606 units.
        Assert.InRange(ui.Canvas.ScaleFactor, 720f / 606f, 720f / 599.9f);
        AssertInside(top.ScreenRect);
        AssertInside(bottom.ScreenRect);
    }

    [Theory]
    [InlineData(1f, 140f, 1000f)]
    [InlineData(2f, 16f, 608f)]
    public void A_card_wider_than_the_canvas_keeps_to_it_and_its_stretched_content_follows(float scale, float x, float width)
    {
        using var ui = Scaled(scale);
        var card = UiFactory.Node(ui.Root, "Card").Place(new Vector2(0.5f, 0.5f), new Vector2(1000f, 300f));
        // The margin applies on both sides. At 100 % the 1000 units fit and the card is centred at
        // (1280 - 1000) / 2 = 140; at 200 % the canvas has 640 units, so the width becomes 640 - 2
        // * 16 = 608 and the card starts at 16.
        card.FitMargin = 16f;
        var strip = UiFactory.Node(card.Transform, "Strip").Stretch(left: 10f, right: 10f);
        ui.RunFrames(2);

        Assert.Equal(x, card.Rect.X, 2);
        Assert.Equal(width, card.Rect.Width, 2);
        Assert.Equal(300f, card.Rect.Height, 2);
        // The strip keeps 10 units free on either side of the card's fitted width, not of the 1000
        // it was given: 588 at 200 %.
        Assert.Equal(width - 20f, strip.Rect.Width, 2);
    }

    [Fact]
    public void A_canvas_that_must_not_scroll_keeps_its_panels_off_a_picture_kept_clear()
    {
        using var ui = Scaled(2f);
        ui.Canvas.Scrolls = false;
        // A crosshair at 30 % of the height, a message panel along the top: clear at 100 %, not at 200 %.
        var mark = UiFactory.Image(ui.Root, "Mark", null, Color.White);
        mark.KeepClear = true;
        mark.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.3f), new Vector2(60f, 60f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var panel = UiFactory.Panel(ui.Root, "Panel", Color.White);
        panel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(600f, 150f), new Vector2(0f, 14f), new Vector2(0.5f, 0f));
        // At 100 % the mark spans 186 to 246 units and the panel 14 to 164. At 200 % the canvas is
        // 360 units high, the mark moves up to 78 to 138, and the two overlap. The panel alone
        // would fit the 640 by 360 canvas, so it is the mark that forces the scale down.
        ui.RunFrames(2);

        var overlap = panel.GetComponent<RectTransform>()!.ScreenRect.Intersect(mark.GetComponent<RectTransform>()!.ScreenRect);
        Assert.True(overlap.Width * overlap.Height <= 0f, $"the panel lies on the mark ({overlap})");
        // The two are clear once 216 / scale - 30 is at least 164, so up to a scale of about 1.11.
        // The test only asks for a scale that was lowered, but not below 100 %.
        Assert.InRange(ui.Canvas.ScaleFactor, 1f, 1.99f);

        // Not kept clear, the panel may lie on it, as pictures may on pictures: the scale is as asked.
        mark.KeepClear = false;
        // The mark is away for one frame and back before the scale is read, so the full 2 is
        // reached with the mark present, not because it is missing.
        mark.GameObject.SetActive(false);
        ui.RunFrames(1);
        mark.GameObject.SetActive(true);
        ui.RunFrames(2);
        Assert.Equal(2f, ui.Canvas.ScaleFactor, 3);
    }

    private static RectTransform GetRect(Selectable control) => control.GetComponent<RectTransform>()!;

    /// <summary>
    /// Half a pixel of tolerance on every side, for rounding in the scaled coordinates.
    /// </summary>
    private static void AssertInside(UiRect rect) =>
        Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.Right <= 1280.5f && rect.Bottom <= 720.5f, $"{rect} leaves the 1280x720 window");

    /// <summary>
    /// Compares field by field to two decimals, because positions divided and multiplied by the
    /// scale need not match exactly.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
