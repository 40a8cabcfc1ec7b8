/*
 * Walks through the menu and the settings pages in a headless world and collects, as text, each
 * label or arrow icon that does not fit or stand out. Both tests open a screen, run frames so that
 * its layout settles, and call Faults. That method numbers the visible elements in hierarchy order
 * and compares each label's estimated extent with its box, its control and the images around it.
 * The comparisons are made in window pixels, and Pixels converts canvas units where needed. Faults
 * are asserted once at the end of a walk, so a single failure lists what is wrong on all screens
 * visited.
 */
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Tests.Menus;

/// <summary>
/// Every text of the menu fits its box and its control, clear of the control's icons and of anything opaque
/// drawn over it, at every window size from the smallest up; glyph icons stand out from their control.
/// Text is measured with the engine's windowless metric, which runs a little wider than the window's font.
/// </summary>
[Collection("World")]
public sealed class MenuLabelFitTests
{
    /// <summary>
    /// Tolerance in window pixels for rounding in the fit comparisons.
    /// </summary>
    private const float Slack = 0.5f;
    /// <summary>Room a text keeps from its control's left and right edges, in canvas units.</summary>
    private const float Margin = 8f;

    public static TheoryData<int, int> Sizes => new() { { 640, 360 }, { 1280, 720 }, { 800, 600 }, { 1920, 1080 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_menu_label_fits_its_control(int width, int height)
    {
        // A fixed clock gives each run the same date, and the rumble notice below is set up
        // relative to it.
        using var menu = new MenuWorld(now: new DateTime(2026, 12, 23, 18, 0, 0));
        ((HeadlessBackend)menu.World.Backend).ScreenSize = new(width, height);
        var main = menu.Menu;
        // Inactive objects are included because the shop is looked up before it has been opened.
        var shop = menu.World.FindObjectOfType<ShopMainPage>(includeInactive: true)!;
        var faults = new List<string>();
        // Opens a screen, gives it two frames to settle, and adds its faults with the screen's
        // name in front. No frame follows the closing; the next call's two frames cover it.
        void Check(string screen, Action? open = null, Action? close = null)
        {
            open?.Invoke();
            menu.RunFrames(2);
            faults.AddRange(Faults(menu.World).Select(f => screen + ": " + f));
            close?.Invoke();
        }

        // The reward is already showing at the start, so it needs no opening, and it must be
        // closed before the main menu is checked.
        Check("login reward", close: main.CloseLoginReward);
        // Both offer buttons are switched on by hand so that their captions are measured too.
        Check("main", () => { main.ShowShieldAdButton(); main.ShowSCoinAdButton(); });
        Check("regular selection", main.SelectionScreen, main.BackToMainMenu);
        Check("rumble selection", main.RumbleSelectionScreen, main.BackToMainMenu);
        // Left open on purpose, since the sections in the loop are reached from here;
        // BackToMainMenu leaves the shop afterwards.
        Check("shop", main.ShopScreen);
        for (var i = 0; i < shop.ShopScreens.Count; i++)
        {
            var section = shop.ShopScreens[i].GetComponent<ShopManager>()!;
            // The lambda captures i itself, which works because Check calls it before the loop
            // moves on.
            Check("shop " + section.itemNamePrefix, () => shop.GoToShop(i), section.GoBack);
        }
        main.BackToMainMenu();
        // Having played three hours ago makes the same call show the notice, so this must come
        // after the ordinary rumble selection has been checked.
        menu.Prefs.SetString(PreferenceKeys.RumblePlayed, PreferenceDates.Format(menu.Clock.Now.AddHours(-3)));
        Check("rumble notice", main.RumbleSelectionScreen, main.CloseRumbleError);
        Check("rate prompt", () => main.rateObject!.SetActive(true), () => main.rateObject!.SetActive(false));
        Check("shield prize", main.ShieldVideoComplete, () => main.shieldPrize!.SetActive(false));
        Check("quit prompt", main.AskToQuit, main.StayInGame);
        // Comes last because nothing closes it again.
        Check("loading", () => main.LoadingScreen!.SetActive(true));

        // Distinct merges equal messages, such as two labels with the same text and box width on
        // one screen.
        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults.Distinct()));
    }

    public static TheoryData<int, int> SettingsSizes => new() { { 640, 360 }, { 1100, 650 }, { 1280, 720 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(SettingsSizes))]
    public void Every_settings_page_label_fits_its_control_with_room_to_spare(int width, int height)
    {
        using var menu = new MenuWorld();
        ((HeadlessBackend)menu.World.Backend).ScreenSize = new(width, height);
        menu.Menu.OpenSettings();
        menu.RunFrames(2);
        var faults = new List<string>();
        foreach (var tab in Content.Screens.DesktopSettingsPages.TabNames)
        {
            // Switching the toggle on shows its page without a click, so the focus and the pointer
            // play no part here.
            menu.World.Objects.Find(tab + " Tab")!.GetComponent<Toggle>()!.IsOn = true;
            menu.RunFrames(2);
            faults.AddRange(Faults(menu.World, "Settings").Select(f => tab + ": " + f));
        }
        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults.Distinct()));
    }

    /// <summary>What does not fit on the menu's canvases as they stand.</summary>
    internal static List<string> Faults(World world, string canvasPrefix = "Menu")
    {
        // Works in two passes: first the labels against box, control and images, then the arrow
        // icons against their background. An empty list means that everything fits.
        var faults = new List<string>();
        // Holds each visible element with its place in the drawing order. An element missing from
        // it is hidden and is ignored below.
        var order = new Dictionary<UiElement, int>();
        foreach (var canvas in world.Ui.Canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.GameObject.Name.StartsWith(canvasPrefix, StringComparison.Ordinal))
            {
                // The numbering runs on from one canvas to the next, so elements of different
                // canvases can be compared as well.
                Number(canvas.Transform, order);
            }
        }
        foreach (var (element, drawn) in order)
        {
            // Empty, wrapped and fully transparent labels are left out; Extent measures a single
            // line and would be wrong for wrapped text.
            if (element is not Label { Text.Length: > 0, Wrap: false } label || label.Color.A <= 0f)
            {
                continue;
            }
            var box = Rect(label);
            var text = Extent(label);
            // In a box 120 px wide, a text of 120.4 px passes and one of 121 px is reported.
            if (text.Width > box.Width + Slack)
            {
                faults.Add($"'{label.Text}' is {text.Width:0} px wide in a {box.Width:0} px box");
            }
            // A label outside any control has only its box to fit.
            if (Control(label) is not { } control)
            {
                continue;
            }
            var bounds = Rect(control);
            // The margin is in canvas units and the rectangles are in pixels: at 0.5 px per unit
            // the 8 units become 4 px.
            var margin = Margin * Pixels(label);
            // A caption set beside its control (under an offer button) is held to its own box only.
            var inside = box.Intersect(bounds) is { Width: > 0f, Height: > 0f };
            // The margin counts at the sides only. For a control from 100 to 300 and a margin of
            // 8, the text must lie between 107.5 and 292.5; above and below it just has to stay
            // inside.
            if (inside && (text.X < bounds.X + margin - Slack || text.Right > bounds.Right - margin + Slack || text.Y < bounds.Y - Slack || text.Bottom > bounds.Bottom + Slack))
            {
                faults.Add($"'{label.Text}' at {text} leaves its control '{control.Name}' at {bounds}");
            }
            var images = new List<Image>();
            control.GetComponentsInChildren(images);
            foreach (var image in images)
            {
                // Skips images that are hidden or less than half opaque, those the label sits on
                // or under in the hierarchy, and mere outlines, as none of them can cover the
                // text.
                if (!order.TryGetValue(image, out var imageDrawn) || image.Color.A < 0.5f || IsAncestor(image.GameObject, label.GameObject) || Outline(image))
                {
                    continue;
                }
                var area = Rect(image);
                // An image under half the control's area counts as an icon and must stay clear
                // whichever is drawn first; a larger one matters only when drawn after the text.
                // In a 200x50 control, a 40x40 image (1600 of 10000) is an icon.
                var small = area.Width * area.Height < 0.5f * bounds.Width * bounds.Height;
                var overlap = area.Intersect(text);
                // The overlap must exceed one pixel both ways, so shapes that only touch are not
                // reported.
                if ((small || imageDrawn > drawn) && overlap.Width > 1f && overlap.Height > 1f)
                {
                    faults.Add($"'{label.Text}' on '{control.Name}' runs into '{image.GameObject.Name}' ({(imageDrawn > drawn ? "drawn over it" : "an icon")})");
                }
            }
        }
        foreach (var element in order.Keys)
        {
            // A missing sprite fails the pattern. The control is searched from the arrow's parent
            // upwards, so an arrow is never compared with itself. A contrast below 3:1 is
            // reported.
            if (element is Image { Sprite.Name: var name } icon && name.StartsWith("arrow-", StringComparison.Ordinal) && Control(icon) is { } control
                && control.GetComponent<Image>() is { } back && Contrast(Tint(icon), Tint(back)) < 3f)
            {
                faults.Add($"the arrow on '{control.Name}' is {Contrast(Tint(icon), Tint(back)):0.0}:1 against it");
            }
        }
        return faults;
    }

    /// <summary>
    /// Numbers a node before its children and siblings in order, so a higher number means drawn
    /// later. The caller has to check that the root is active, because only children are tested
    /// here.
    /// </summary>
    private static void Number(Transform node, Dictionary<UiElement, int> order)
    {
        foreach (var component in node.GameObject.Components)
        {
            if (component is UiElement { Enabled: true } element)
            {
                // Count is read before the entry is added, so the numbers run 0, 1, 2 and so on.
                order[element] = order.Count;
            }
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            if (node.GetChild(i).GameObject.ActiveSelf)
            {
                Number(node.GetChild(i), order);
            }
        }
    }

    /// <summary>The button, or the carousel item, a label belongs to.</summary>
    private static GameObject? Control(UiElement element)
    {
        // The nearest match wins. The search starts at the parent, so an element is never its own
        // control, and null means it belongs to none.
        for (var t = element.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Selectable>() is not null || t.Parent?.GameObject.GetComponent<UIScroll>() is not null)
            {
                return t.GameObject;
            }
        }
        return null;
    }

    private static bool IsAncestor(GameObject candidate, GameObject of)
    {
        // Starts at the object itself, so an image on the label's own object counts as an ancestor
        // too.
        for (var t = of.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == candidate)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A frame drawn as an outline only, which covers no text inside it.</summary>
    private static bool Outline(Image image) =>
        image.Sprite is { } sprite && sprite.Layers.All(l => l.Shape is SpriteShape.RoundedOutline or SpriteShape.Ring);

    /// <summary>
    /// Window pixels per canvas unit: a rect 40 units high and drawn 60 px high gives 1.5. A rect
    /// without height gives 1, which avoids dividing by zero.
    /// </summary>
    private static float Pixels(Component component)
    {
        var rect = component.GetComponent<RectTransform>()!;
        return rect.Rect.Height > 0f ? rect.ScreenRect.Height / rect.Rect.Height : 1f;
    }

    private static UiRect Rect(Component component) => component.GetComponent<RectTransform>()!.ScreenRect;

    private static UiRect Rect(GameObject node) => node.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>Where the label's one line of text is drawn, in window pixels.</summary>
    private static UiRect Extent(Label label)
    {
        var rect = label.GetComponent<RectTransform>()!;
        var size = label.FontSize * Pixels(label);
        // The metric is built for the size in pixels, so the summed advances are pixels as well.
        var metrics = new ApproximateGlyphMetrics(size);
        var width = 0f;
        foreach (var c in label.Text)
        {
            width += metrics.Advance(c);
        }
        var box = rect.ScreenRect;
        // Reads the alignment as a grid of three by three, counted row by row: 5 gives column 2
        // (right) and row 1 (middle). This depends on the order of the enum's values.
        var column = (int)label.Alignment % 3;
        var row = (int)label.Alignment / 3;
        // A text wider than its box sticks out by its alignment: centred, 100 px in an 80 px box
        // at x 100 starts at 90. The control check needs that true position.
        var x = column switch { 0 => box.X, 1 => box.X + (box.Width - width) * 0.5f, _ => box.Right - width };
        var y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - size) * 0.5f, _ => box.Bottom - size };
        return new UiRect(x, y, width, size);
    }

    /// <summary>
    /// The first layer's colour multiplied by the image's tint, or white times the tint without a
    /// sprite or layers. Alpha is not taken into account.
    /// </summary>
    private static Color Tint(Image image)
    {
        var layer = image.Sprite?.Layers.Count > 0 ? image.Sprite.Layers[0].Color : Color.White;
        return new Color(layer.R * image.Color.R, layer.G * image.Color.G, layer.B * image.Color.B);
    }

    /// <summary>
    /// The WCAG contrast ratio, from 1 for equal colours to 21 for black and white (1.05 / 0.05).
    /// Sorting by luminance makes the order of the arguments irrelevant.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        // Turns an sRGB channel between 0 and 1 into linear light, which the luminance weights
        // require.
        static float Channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
        var (light, dark) = (MathF.Max(Luminance(a), Luminance(b)), MathF.Min(Luminance(a), Luminance(b)));
        return (light + 0.05f) / (dark + 0.05f);
    }
}
