/*
 * Checks in a real window that the UI is painted where the layout and draw commands say.
 * BuildScreen makes the test screen, some frames run, and a screenshot is saved while rectangles
 * and draw commands are copied out. The window is then closed, and the rest works on those copies:
 * first text sizes and bounds from the commands, then pixels of the image loaded back from disk.
 * Positions inside the panel are in reference units and need the window's scale to become pixels.
 */
using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;
using Xunit.Abstractions;

namespace Plorvex.Platform.Tests.UI;

/// <summary>
/// Opens a real window (under the machine's display or Xvfb), paints a settings-style test screen and checks the
/// screenshot. Skipped where no display exists. Screenshots are kept in the temp folder for a person to look at.
/// </summary>
[Collection("World")]
public sealed class UiWindowedTests(ITestOutputHelper output)
{
    private static readonly Color Cream = new(1f, 0.96f, 0.9f);
    private static readonly Color Backdrop = new(0.55f, 0.7f, 0.95f);
    private static readonly Color BadgeRed = new(0.9f, 0.1f, 0.2f);

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_test_screen_paints_legibly_inside_the_window(int width, int height)
    {
        Skip.If(TestWorlds.WindowUnavailableReason is not null, TestWorlds.WindowUnavailableReason);

        // Declared outside the try so that only opening the window can turn into a skip; an
        // exception later on fails the test.
        TestWorld window;
        try
        {
            window = TestWorlds.Windowed(width, height, now: new DateTime(2026, 5, 1, 12, 0, 0));
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            throw new SkipException("no window: " + ex.Message);
        }

        var shots = Path.Combine(Path.GetTempPath(), "plorvex-ui-shots");
        Directory.CreateDirectory(shots);
        var path = Path.Combine(shots, $"ui-{width}x{height}.png");
        // Removes the picture of an earlier run, so that finding the file later proves this run
        // wrote it. Deleting a missing file does nothing.
        File.Delete(path);
        // These are filled while the window is open and read after it has been disposed.
        UiRect panelRect;
        UiRect badgeRect;
        UiRect badgeLaidOut;
        UiDrawCommand[] commands;
        using (window)
        {
            var (panel, badge) = BuildScreen(window.World);
            window.RunFrames(11);
            window.Screenshot(path);
            panelRect = panel.ScreenRect;
            badgeRect = badge.ScreenRect;
            // Rect is the place the layout gave, in canvas units and without the badge's own scale
            // and offset. Multiplied by the canvas scale it can be compared with ScreenRect in
            // pixels.
            badgeLaidOut = badge.Rect.Scaled(window.World.Ui.Canvases[0].ScaleFactor);
            commands = window.World.Rendering.LastFrame.Ui.Commands.ToArray();
        }
        output.WriteLine($"screenshot: {path}");

        Assert.True(File.Exists(path));
        // The tighter side decides: 800x600 gives min(0.625, 0.833) = 0.625, so text there may go
        // down to 12 * 0.625 = 7.5 window pixels.
        var scale = MathF.Min(width / 1280f, height / 720f);
        foreach (var command in commands)
        {
            if (command.Kind == UiDrawKind.Text)
            {
                // At least 12 px at the reference size.
                Assert.True(command.FontSize / scale >= 12f, $"'{command.Text}' is {command.FontSize} px");
            }
            // Other kinds of command are not held to the window. Right and bottom edges get half a
            // pixel for rounding, left and top none.
            if (command.Kind is UiDrawKind.Sprite or UiDrawKind.Text or UiDrawKind.Outline)
            {
                Assert.True(command.Rect.X >= 0f && command.Rect.Y >= 0f && command.Rect.Right <= width + 0.5f && command.Rect.Bottom <= height + 0.5f,
                    $"{command.Kind} {command.Text} at {command.Rect} leaves the {width}x{height} window");
            }
        }

        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal(width, image.Width);
            Assert.Equal(height, image.Height);
            // A plain spot of the panel, left of the bottom button, is the panel's colour.
            var spot = Raylib_cs.Raylib.GetImageColor(image, (int)(panelRect.X + 20f * scale), (int)(panelRect.Bottom - 20f * scale));
            // Red and green may be anything from just below cream up to full, while blue is held
            // on both sides, which tells cream from plain white.
            Assert.InRange(spot.R, Cream.R8 - 6, 255);
            Assert.InRange(spot.G, Cream.G8 - 6, 255);
            Assert.InRange(spot.B, Cream.B8 - 6, Cream.B8 + 6);
            // The title's ink is really on screen.
            var dark = 0;
            // The band from 20 to 80 units below the panel's top is the title's box: offset 20,
            // height 60. Both counts are in pixels, so the bounds are scaled.
            for (var y = (int)(panelRect.Y + 20f * scale); y < panelRect.Y + 80f * scale; y++)
            {
                for (var x = (int)panelRect.X; x < panelRect.Right; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    // Cream is bright in red and green, so a pixel low in both must be ink; blue
                    // is not looked at.
                    if (c.R < 100 && c.G < 100)
                    {
                        dark++;
                    }
                }
            }
            Assert.True(dark > 200, $"only {dark} dark title pixels");
            // The badge is painted where it is drawn, half size and moved, not where the layout put it.
            Assert.True(badgeRect.Width < badgeLaidOut.Width * 0.6f);
            // At 1280x720 the layout box covers x 40 to 240, y 260 to 460. Half size about its
            // left middle and moved by 60, the badge is drawn at x 100 to 200, y 310 to 410, with
            // its centre at (150, 360).
            AssertColour(image, badgeRect.Center, BadgeRed);
            // This point, (44, 360) at 1280x720, is inside the layout box but left of the drawn
            // badge, so the backdrop must show.
            AssertColour(image, new Vector2(badgeLaidOut.X + 4f, badgeLaidOut.Center.Y), Backdrop);
            // Likewise (140, 456) is inside the layout box but below the drawn badge, which ends
            // at y 410.
            AssertColour(image, new Vector2(badgeLaidOut.Center.X, badgeLaidOut.Bottom - 4f), Backdrop);
        }
        finally
        {
            // The image is held in native memory, which the garbage collector does not free, so it
            // is released even when an assertion throws.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Fractions of a pixel are cut off, and each colour channel may differ by up to 6 of 255;
    /// alpha is not compared.
    /// </summary>
    private static void AssertColour(Raylib_cs.Image image, Vector2 at, Color expected)
    {
        var c = Raylib_cs.Raylib.GetImageColor(image, (int)at.X, (int)at.Y);
        Assert.True(Math.Abs(c.R - expected.R8) <= 6 && Math.Abs(c.G - expected.G8) <= 6 && Math.Abs(c.B - expected.B8) <= 6,
            $"({c.R}, {c.G}, {c.B}) at {at}, expected ({expected.R8}, {expected.G8}, {expected.B8})");
    }

    /// <summary>
    /// Panel, title, two 0–10 sliders with their numbers, a toggle, a two-way choice, icons and a close button, and
    /// beside the panel a badge scaled and moved from its laid-out place.
    /// </summary>
    private static (RectTransform Panel, RectTransform Badge) BuildScreen(World world)
    {
        var sprites = world.Ui.Sprites;
        var canvas = UiFactory.Canvas(world);
        // Added before its siblings so that they paint over it. The badge checks rely on this
        // colour showing wherever nothing else is drawn.
        UiFactory.Image(canvas.Transform, "Backdrop", null, Backdrop);
        // Laid out 200 units square at the left edge, drawn at half size about its left middle and moved right.
        var badge = UiFactory.Image(canvas.Transform, "Badge", null, BadgeRed).GetComponent<RectTransform>()!
            .Place(new Vector2(0f, 0.5f), new Vector2(200f, 200f), new Vector2(40f, 0f));
        badge.Scale = new Vector2(0.5f, 0.5f);
        badge.Offset = new Vector2(60f, 0f);
        var panel = UiFactory.Panel(canvas.Transform, "Panel", Cream).GetComponent<RectTransform>()!;
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(720f, 560f));
        var title = UiFactory.Label(panel.Transform, "Title", "Settings", 44f, UiFactory.Ink);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(600f, 60f), new Vector2(0f, 20f), new Vector2(0.5f, 0f));

        string[] rows = ["Music", "Effects"];
        for (var i = 0; i < rows.Length; i++)
        {
            // The row pivots are at half height, so y (120, then 200) is the middle line shared by
            // label, slider and number, although their heights differ.
            var y = 120f + i * 80f;
            UiFactory.Label(panel.Transform, rows[i], rows[i], 30f, UiFactory.Ink, TextAlignment.Left)
                .GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(200f, 48f), new Vector2(48f, y), new Vector2(0f, 0.5f));
            var number = UiFactory.Label(panel.Transform, rows[i] + " Value", "5", 30f, UiFactory.Ink, TextAlignment.Right);
            number.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(70f, 48f), new Vector2(-48f, y), new Vector2(1f, 0.5f));
            // The sliders start at 3 and 7, two values that differ from the number's first text,
            // and the callback rewrites the number when the value changes.
            var slider = UiFactory.Slider(panel.Transform, rows[i] + " Slider", 0f, 10f, true, 3f + i * 4f, v => number.SetNumber((long)v));
            slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(320f, 40f), new Vector2(250f, y), new Vector2(0f, 0.5f));
            // Writes the starting value once, so the number is right without depending on a change
            // callback having run; otherwise it could still read 5.
            number.SetNumber((long)slider.Value);
        }
        UiFactory.Toggle(panel.Transform, "Graphics", "High quality", true)
            .GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(360f, 48f), new Vector2(48f, 280f), new Vector2(0f, 0.5f));
        // Both segments below join this one group, which makes them a single choice; one starts on
        // and the other off.
        var group = panel.GameObject.AddComponent<ToggleGroup>();
        var far = UiFactory.Toggle(panel.Transform, "Far", "Far", true, ToggleStyle.Segment);
        far.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(170f, 52f), new Vector2(48f, 360f), new Vector2(0f, 0.5f));
        far.Group = group;
        var close = UiFactory.Toggle(panel.Transform, "Close Camera", "Close", false, ToggleStyle.Segment);
        close.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(170f, 52f), new Vector2(232f, 360f), new Vector2(0f, 0.5f));
        close.Group = group;
        string[] icons = [SpriteLibrary.Circle, SpriteLibrary.Check, SpriteLibrary.ArrowLeft, SpriteLibrary.Star, SpriteLibrary.Lock, SpriteLibrary.ArrowRight];
        for (var i = 0; i < icons.Length; i++)
        {
            // Icons are 44 wide and placed every 56 units, leaving gaps of 12; the sixth runs from
            // 48 + 5 * 56 = 328 to 372, well inside the 720-wide panel.
            UiFactory.Image(panel.Transform, icons[i], sprites.Get(icons[i]), icons[i] switch { SpriteLibrary.Circle => new Color(1f, 0.62f, 0.74f), SpriteLibrary.Star or SpriteLibrary.Lock => Color.White, _ => UiFactory.Ink })
                .GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(44f, 44f), new Vector2(48f + i * 56f, 430f), new Vector2(0f, 0.5f));
        }
        // Anchor and pivot are both bottom centre, so the button ends 28 units above the panel's
        // lower edge. It covers x 230 to 490 of the panel, clear of the colour probe 20 units in
        // from the left.
        UiFactory.Button(panel.Transform, "Close", "Close", new Color(1f, 0.62f, 0.74f))
            .GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(260f, 70f), new Vector2(0f, -28f), new Vector2(0.5f, 1f));
        return (panel, badge);
    }
}
