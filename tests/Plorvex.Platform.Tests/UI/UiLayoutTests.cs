/*
 * Checks UI layout, drawing and text wrapping by building small node trees in a test engine,
 * running frames and reading back rectangles, draw commands and text lines. Place works in canvas
 * units with y growing downwards, while ScreenRect is in window pixels; the canvas scale factor
 * links the two. The two theories take window sizes and expected boxes from the tables above them,
 * and the helpers at the end reduce draw lists and rectangles to values that can be compared.
 */
using System.Numerics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others marked World.
/// </summary>
[Collection("World")]
public sealed class UiLayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, so 1280 by 720 units fit in each
    /// window and the other direction gains room. For 800 by 600 that is min(0.625, 0.833) = 0.625,
    /// the canvas is 600 / 0.625 = 960 units high, and the panel's bottom lies at (960 - 50) *
    /// 0.625 = 568.75 pixels.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> CanvasSizes => new()
    {
        // window w, h -> scale, canvas w, h in units, plus the stretched panel's right and bottom in pixels
        { 1280f, 720f, 1f, 1280f, 720f, 1240f, 670f },
        { 1920f, 1080f, 1.5f, 1280f, 720f, 1860f, 1005f },
        { 800f, 600f, 0.625f, 1280f, 960f, 775f, 568.75f },
        { 1600f, 600f, 0.8333333f, 1920f, 720f, 1566.6666f, 558.3333f },
    };

    [Theory]
    [MemberData(nameof(CanvasSizes))]
    public void The_reference_area_always_fits_and_stretched_anchors_reach_the_window_edges(
        float width, float height, float scale, float canvasWidth, float canvasHeight, float panelRight, float panelBottom)
    {
        using var ui = TestWorlds.Engine(width: width, height: height);
        var panel = UiFactory.Node(ui.Root, "Panel").Stretch(left: 20f, top: 30f, right: 40f, bottom: 50f);
        ui.RunFrames();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(canvasWidth, ui.Canvas.Size.X, 2);
        Assert.Equal(canvasHeight, ui.Canvas.Size.Y, 2);
        Assert.Equal(new UiRect(20f, 30f, canvasWidth - 60f, canvasHeight - 80f), panel.Rect);
        Assert.Equal(20f * scale, panel.ScreenRect.X, 3);
        Assert.Equal(30f * scale, panel.ScreenRect.Y, 3);
        Assert.Equal(panelRight, panel.ScreenRect.Right, 2);
        Assert.Equal(panelBottom, panel.ScreenRect.Bottom, 2);
    }

    /// <summary>
    /// At 1280 by 720 the corner box starts at 1280 - 10 - 200 = 1070 and 720 - 20 - 100 = 600, and
    /// the centred one at 640 - 150 = 490 and 360 + 50 - 50 = 360. At 800 by 600 the canvas is 960
    /// units high, so the corner's y is (960 - 20 - 100) * 0.625 = 525.
    /// </summary>
    public static TheoryData<float, float, UiRect, UiRect, UiRect> PlacedBoxes => new()
    {
        // window; bottom-right box; centred box moved down 50; stretched strip inside the bottom-right box (all pixels)
        { 1280f, 720f, new UiRect(1070f, 600f, 200f, 100f), new UiRect(490f, 360f, 300f, 100f), new UiRect(1080f, 605f, 180f, 30f) },
        { 1920f, 1080f, new UiRect(1605f, 900f, 300f, 150f), new UiRect(735f, 540f, 450f, 150f), new UiRect(1620f, 907.5f, 270f, 45f) },
        { 800f, 600f, new UiRect(668.75f, 525f, 125f, 62.5f), new UiRect(306.25f, 300f, 187.5f, 62.5f), new UiRect(675f, 528.125f, 112.5f, 18.75f) },
    };

    [Theory]
    [MemberData(nameof(PlacedBoxes))]
    public void Anchors_and_pivots_place_boxes_and_children_stretch_inside_their_parent(float width, float height, UiRect corner, UiRect centred, UiRect strip)
    {
        using var ui = TestWorlds.Engine(width: width, height: height);
        // No pivot is passed, and the expected boxes rely on it being equal to the anchor: the
        // box's own bottom-right corner is what gets the offset.
        var box = UiFactory.Node(ui.Root, "Corner").Place(new Vector2(1f, 1f), new Vector2(200f, 100f), new Vector2(-10f, -20f));
        var middle = UiFactory.Node(ui.Root, "Middle").Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 100f), new Vector2(0f, 50f));
        var inner = UiFactory.Node(box.Transform, "Strip");
        // The anchors span the parent's top edge, so SizeDelta.X is added to the parent's width
        // (200 - 20 = 180) while SizeDelta.Y is the whole height. The pivot at the middle of the
        // top edge leaves 10 units free on each side.
        inner.AnchorMin = new Vector2(0f, 0f);
        inner.AnchorMax = new Vector2(1f, 0f);
        inner.Pivot = new Vector2(0.5f, 0f);
        inner.SizeDelta = new Vector2(-20f, 30f);
        inner.AnchoredPosition = new Vector2(0f, 5f);
        ui.RunFrames();

        AssertRect(corner, box.ScreenRect);
        AssertRect(centred, middle.ScreenRect);
        AssertRect(strip, inner.ScreenRect);
    }

    [Fact]
    public void The_players_ui_scale_enlarges_everything_and_shrinks_the_canvas()
    {
        using var ui = TestWorlds.Engine();
        var box = UiFactory.Node(ui.Root, "Box").Place(new Vector2(0f, 0f), new Vector2(100f, 50f), new Vector2(10f, 10f));
        // The player's scale multiplies the window's, so the canvas shrinks to 1280 / 1.25 = 1024
        // by 720 / 1.25 = 576 units.
        ui.Ui.UserScale = 1.25f;
        ui.RunFrames();

        Assert.Equal(new System.Numerics.Vector2(1024f, 576f), ui.Canvas.Size);
        AssertRect(new UiRect(12.5f, 12.5f, 125f, 62.5f), box.ScreenRect);

        // Read straight back without a frame in between: NaN becomes 1, and 10 is cut to 2.
        ui.Ui.UserScale = float.NaN;
        Assert.Equal(1f, ui.Ui.UserScale);
        ui.Ui.UserScale = 10f;
        Assert.Equal(2f, ui.Ui.UserScale);
    }

    [Fact]
    public void Resizing_the_window_lays_out_again_on_the_next_frame()
    {
        using var ui = TestWorlds.Engine();
        // With no offset from the top-right anchor, the box's right edge is the window's, so it
        // shows which size the layout used.
        var box = UiFactory.Node(ui.Root, "Box").Place(new Vector2(1f, 0f), new Vector2(100f, 50f), Vector2.Zero);
        ui.RunFrames();
        Assert.Equal(1280f, box.ScreenRect.Right);

        ui.ScreenSize = new Vector2(1920f, 1080f);
        ui.RunFrames();
        Assert.Equal(1920f, box.ScreenRect.Right);
    }

    [Fact]
    public void Children_keep_their_order_for_addressing_and_drawing()
    {
        using var ui = TestWorlds.Engine();
        var list = UiFactory.Node(ui.Root, "List");
        var colours = new[] { Color.White, Color.Black, new Color(1f, 0f, 0f), new Color(0f, 1f, 0f), new Color(0f, 0f, 1f), new Color(1f, 1f, 0f) };
        for (var i = 0; i < colours.Length; i++)
        {
            UiFactory.Image(list.Transform, "Item " + i, null, colours[i]);
        }
        // Switching a child off and on again does not move it.
        list.Transform.GetChild(2).GameObject.SetActive(false);
        list.Transform.GetChild(2).GameObject.SetActive(true);
        ui.RunFrames();

        Assert.Equal(6, list.ChildCount);
        Assert.Equal("Item 5", list.GetChild(5)!.GameObject.Name);
        Assert.Equal("Item 0", list.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(colours, DrawnColours(ui));

        // Moving the last child to the front also makes it the first drawn, and so beneath its
        // siblings.
        list.Transform.GetChild(5).SetSiblingIndex(0);
        ui.RunFrames();
        Assert.Equal("Item 5", list.GetChild(0)!.GameObject.Name);
        Assert.Equal(colours[5], DrawnColours(ui)[0]);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_inactive_objects_draw_nothing()
    {
        using var ui = TestWorlds.Engine();
        // Made before the other images but expected last, so the result follows the sort order and
        // not the order of creation.
        var overlay = UiFactory.Canvas(ui.World, "Overlay", sortOrder: 5);
        UiFactory.Image(overlay.Transform, "Top", null, new Color(1f, 0f, 0f));
        UiFactory.Image(ui.Root, "Bottom", null, new Color(0f, 0f, 1f));
        var hidden = UiFactory.Image(ui.Root, "Hidden", null, new Color(0f, 1f, 0f));
        hidden.GameObject.SetActive(false);
        ui.RunFrames();

        Assert.Equal([new Color(0f, 0f, 1f), new Color(1f, 0f, 0f)], DrawnColours(ui));
    }

    [Fact]
    public void A_mask_clips_its_children_and_their_pointer_hits()
    {
        using var ui = TestWorlds.Engine();
        var viewport = UiFactory.Node(ui.Root, "Viewport").Place(new Vector2(0f, 0f), new Vector2(200f, 100f), new Vector2(100f, 100f));
        viewport.GameObject.AddComponent<RectMask>();
        var clicks = 0;
        var wide = UiFactory.Button(viewport.Transform, "Wide", "Wide", Color.White, () => clicks++);
        // The button reaches from x = 100 to 700, but the mask shows only 100 to 300; the first
        // click below falls between the two limits.
        wide.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(600f, 100f), Vector2.Zero);
        ui.RunFrames();

        var commands = ui.DrawList.Commands.ToArray();
        var begin = Array.FindIndex(commands, c => c.Kind == UiDrawKind.ClipBegin);
        Assert.Equal(new UiRect(100f, 100f, 200f, 100f), commands[begin].Rect);
        Assert.Contains(commands.Skip(begin), c => c.Kind == UiDrawKind.ClipEnd);

        ui.Click(new Vector2(500f, 150f));
        Assert.Equal(0, clicks);
        ui.Click(new Vector2(150f, 150f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Wrapped_text_breaks_at_spaces_within_its_width_and_at_line_breaks()
    {
        using var ui = TestWorlds.Engine();
        // The part after the line break has no spaces, so only cutting the word itself can keep it
        // within the width.
        const string text = "Coins buy characters, guns and worlds in the shop\nExtraordinarilylongwordthatcannotfit";
        var label = UiFactory.Label(ui.Root, "Text", text, 24f, Color.White);
        label.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(220f, 300f), Vector2.Zero);
        label.Wrap = true;
        ui.RunFrames();

        var lines = new TextLine[16];
        var count = label.MeasureLines(lines);
        var words = new List<string>();
        for (var i = 0; i < count; i++)
        {
            Assert.True(lines[i].Width <= 220f, $"line {i} is {lines[i].Width} wide");
            words.AddRange(text.Substring(lines[i].Start, lines[i].Length).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
        Assert.True(count >= 4);
        // With spaces left out, the lines must give back the text's characters in order, so none
        // is lost or doubled at a cut.
        Assert.Equal(string.Concat(text.Split(' ', '\n')), string.Concat(words));
        // First throws if no line starts at the only capital E, so this also requires the line
        // break to open a new line.
        Assert.StartsWith("Extra", text.Substring(lines.Take(count).First(l => text[l.Start] == 'E').Start));

        label.Wrap = false;
        Assert.Equal(2, label.MeasureLines(lines));
    }

    /// <summary>
    /// Keeps drawing order and drops the other kinds of command, so outlines and clips do not
    /// disturb the comparison.
    /// </summary>
    private static Color[] DrawnColours(TestWorld ui)
    {
        var colours = new List<Color>();
        foreach (var command in ui.DrawList.Commands)
        {
            if (command.Kind == UiDrawKind.Sprite)
            {
                colours.Add(command.Color);
            }
        }
        return colours.ToArray();
    }

    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
