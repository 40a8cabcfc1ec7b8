/*
 * Lays out one canvas over a small 3D view by hand, with pixel offsets instead of a layout system.
 * Build places the heading, icon row, buttons, help text and gamepad glyphs, then has
 * BuildSettingsPanel make the settings screen and keeps the returned object so the Settings button
 * can show it again. The rows in that panel share RowY for their vertical position, which keeps
 * labels, sliders and toggles aligned. After building, the behaviour comes from event listeners
 * and from two per-frame components, Spinner on the candy and Pulse on the star.
 */
using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.UI;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// A hidden scene for working on the UI toolkit: a settings-style panel (two 0–10 sliders with their numbers, a
/// graphics toggle, a camera choice, a close button), the built-in icons (the star pulsing by its UI scale), a hold
/// control, every gamepad button's picture and wrapped text, over a 3D view.
/// </summary>
public sealed class UiDemoSceneBuilder : SceneBuilder
{
    public const int BuildIndex = 91;

    private static readonly Color Cream = new(1f, 0.96f, 0.9f);
    private static readonly Color Pink = new(1f, 0.62f, 0.74f);
    private static readonly Color Mint = new(0.62f, 0.92f, 0.8f);

    public override void Build(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.98f, 0.8f, 0.86f));
        camera.Transform.Position = new Vector3(0f, 1.2f, -6f);
        camera.Transform.LookAt(new Vector3(0f, 0.4f, 0f));
        world.CreateObject("Sun").AddComponent<DirectionalLight>();
        world.Rendering.Sky = new Material(new Color(1f, 0.86f, 0.9f), ShaderKind.Sky, "Demo Sky") { SecondaryColor = new Color(0.55f, 0.75f, 1f) };
        var candy = world.CreateObject("Candy");
        candy.AddComponent<Spinner>();
        candy.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Torus(1.3f, 0.45f);
            r.SharedMaterial = new Material(new Color(1f, 0.45f, 0.62f), name: "Strawberry");
        });

        var ui = world.Ui;
        var canvas = UiFactory.Canvas(world, "Demo Canvas");
        var root = canvas.Transform;

        var title = UiFactory.Label(root, "Heading", "UI toolkit", 40f, UiFactory.Ink, TextAlignment.TopLeft);
        // Place takes an anchor as a fraction of the parent, a size, an offset from that anchor
        // and, optionally, a pivot; y runs downward, so anchor (0, 0) is the top left and elements
        // at the bottom use negative offsets.
        title.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(400f, 56f), new Vector2(32f, 24f));

        BuildIconRow(root, ui);

        var open = UiFactory.Button(root, "Open Settings", "Settings", Mint);
        open.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(220f, 64f), new Vector2(32f, 96f));

        var hold = UiFactory.HoldButton(root, "Hold Button", "Hold me", Pink);
        hold.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(220f, 64f), new Vector2(32f, 176f));
        // Relies on the button's text being its first child. The null-forgiving mark checks
        // nothing at run time, so a different child order would only show up as a null reference
        // when the button is pressed or released.
        var holdText = hold.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        hold.OnDown.AddListener(() => holdText.Text = "Held");
        hold.OnUp.AddListener(() => holdText.Text = "Hold me");

        var help = UiFactory.Label(root, "Help",
            "Arrow keys, d-pad or stick move the highlight; Enter or the south button uses it; Escape or the east button closes the panel. The mouse works too.",
            22f, UiFactory.Ink, TextAlignment.Bottom);
        help.Wrap = true;
        help.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(900f, 80f), new Vector2(0f, -10f));

        // Every gamepad button's picture, as prompts draw them in their text.
        var glyphs = "";
        // Walks the enum itself, so a newly added gamepad button appears here without an edit. The
        // pictures are joined into one string, which is why the label below has to wrap within its
        // 220 width.
        foreach (var button in Enum.GetValues<Platform.Input.GamepadButton>())
        {
            glyphs += Plorvex.Controls.ControlNames.Pad(button);
        }
        var pad = UiFactory.Label(root, "Pad Glyphs", glyphs, 34f, UiFactory.Ink, TextAlignment.TopLeft);
        pad.Wrap = true;
        pad.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(220f, 300f), new Vector2(32f, 260f));

        var settings = BuildSettingsPanel(root);
        // Shows the same object that the close paths hide instead of building a new panel, so no
        // second copy or second set of listeners piles up.
        open.OnClick.AddListener(() => settings.SetActive(true));
    }

    private static void BuildIconRow(Transform root, UiSystem ui)
    {
        var row = UiFactory.Node(root, "Icons");
        row.Place(new Vector2(1f, 0f), new Vector2(700f, 64f), new Vector2(-32f, 24f));
        // Running left edge of the next item. The coin takes 56 plus a gap of 8, the number 90
        // plus 6, and each icon 56 plus 10, so the eighth icon ends at 160 + 7 * 66 + 56 = 678,
        // inside the row's 700. Another icon would run past it.
        var x = 0f;
        var coin = UiFactory.Image(row.Transform, "Coin", ui.Sprites.Get(GameSprites.Coin), Color.White);
        coin.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(56f, 56f), new Vector2(x, 0f));
        x += 64f;
        var coins = UiFactory.Label(row.Transform, "Coins", "1250", 30f, UiFactory.Ink, TextAlignment.Left);
        coins.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(90f, 56f), new Vector2(x, 0f));
        x += 96f;
        string[] icons =
        [
            GameSprites.Heart, GameSprites.Shield, SpriteLibrary.Star, SpriteLibrary.Lock,
            SpriteLibrary.ArrowLeft, SpriteLibrary.ArrowRight, SpriteLibrary.ArrowUp, SpriteLibrary.ArrowDown,
        ];
        for (var i = 0; i < icons.Length; i++)
        {
            // Arrows are told apart by sprite name, compared by exact case, and drawn in ink; the
            // others get white, which leaves a sprite's own colours unchanged when used as a tint.
            var tint = icons[i].StartsWith("arrow", StringComparison.Ordinal) ? UiFactory.Ink : Color.White;
            var icon = UiFactory.Image(row.Transform, icons[i], ui.Sprites.Get(icons[i]), tint);
            // Pivot in the middle, so a scaled icon pops in place.
            icon.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(56f, 56f), new Vector2(x + 28f, 0f), new Vector2(0.5f, 0.5f));
            if (icons[i] == SpriteLibrary.Star)
            {
                icon.GameObject.AddComponent<Pulse>();
            }
            x += 66f;
        }
    }

    /// <summary>
    /// Returns the screen's root, not the inner panel, because hiding the root also removes the
    /// dimming image. The close button and the screen's Back event both hide this root, and the
    /// caller shows it again.
    /// </summary>
    private static GameObject BuildSettingsPanel(Transform root)
    {
        var screen = UiFactory.Node(root, "Settings Screen");
        screen.GameObject.AddComponent<UiScreen>();
        // Dims what is behind and keeps the pointer from reaching it.
        screen.GameObject.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.05f, 0.1f, 0.35f));

        var panel = UiFactory.Panel(screen.Transform, "Panel", Cream).GetComponent<RectTransform>()!;
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(720f, 520f), new Vector2(0f, 10f));

        var heading = UiFactory.Label(panel.Transform, "Title", "Settings", 44f, UiFactory.Ink);
        heading.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(600f, 64f), new Vector2(0f, 24f), new Vector2(0.5f, 0f));

        SliderRow(panel.Transform, "Music", 0, 5f);
        SliderRow(panel.Transform, "Effects", 1, 5f);

        RowLabel(panel.Transform, "Graphics", 2);
        var gfx = UiFactory.Toggle(panel.Transform, "Graphics Toggle", "High quality", false);
        gfx.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(360f, 48f), new Vector2(250f, RowY(2)), new Vector2(0f, 0.5f));

        RowLabel(panel.Transform, "Camera", 3);
        // Both camera toggles must be given this group to act as one choice. Far starts on and
        // Close off, so the group begins with a single selection.
        var group = panel.GameObject.AddComponent<ToggleGroup>();
        var far = UiFactory.Toggle(panel.Transform, "Camera Far", "Far", true, ToggleStyle.Segment);
        far.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(170f, 52f), new Vector2(250f, RowY(3)), new Vector2(0f, 0.5f));
        far.Group = group;
        // Starts at 434 because Far begins at 250 and is 170 wide, which leaves a gap of 14
        // between the two segments.
        var close = UiFactory.Toggle(panel.Transform, "Camera Close", "Close", false, ToggleStyle.Segment);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(170f, 52f), new Vector2(434f, RowY(3)), new Vector2(0f, 0.5f));
        close.Group = group;

        var closeButton = UiFactory.Button(panel.Transform, "Close Button", "Close", Pink);
        closeButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(260f, 68f), new Vector2(0f, -24f), new Vector2(0.5f, 1f));
        var screenObject = screen.GameObject;
        closeButton.OnClick.AddListener(() => screenObject.SetActive(false));
        screen.GameObject.GetComponent<UiScreen>()!.Back.AddListener(() => screenObject.SetActive(false));
        return screenObject;
    }

    /// <summary>
    /// Gives the vertical centre of a row, not its top, so the controls using it pass a pivot of
    /// 0.5 in y. Rows 0 to 3 sit at 124, 202, 280 and 358. A row 4 would be at 436 and collide with
    /// the close button, which covers 428 to 496 of the 520 high panel.
    /// </summary>
    private static float RowY(int row) => 124f + row * 78f;

    private static Label RowLabel(Transform panel, string text, int row)
    {
        var label = UiFactory.Label(panel, text + " Label", text, 30f, UiFactory.Ink, TextAlignment.Left);
        label.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(200f, 48f), new Vector2(48f, RowY(row)), new Vector2(0f, 0.5f));
        return label;
    }

    /// <summary>
    /// Creates the number before the slider, because the slider's change callback writes to it.
    /// </summary>
    private static void SliderRow(Transform panel, string text, int row, float value)
    {
        RowLabel(panel, text, row);
        var number = UiFactory.Label(panel, text + " Value", "5", 30f, UiFactory.Ink, TextAlignment.Right);
        number.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(70f, 48f), new Vector2(-48f, RowY(row)), new Vector2(1f, 0.5f));
        var slider = UiFactory.Slider(panel, text + " Slider", 0f, 10f, true, value, v => number.SetNumber((long)v));
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(320f, 40f), new Vector2(250f, RowY(row)), new Vector2(0f, 0.5f));
        // Sets the starting text from the slider's actual value, so the display doesn't depend on
        // the callback having run during creation; the "5" given above is only replaced here. The
        // cast drops any fraction.
        number.SetNumber((long)slider.Value);
    }

    /// <summary>Pops its object's UI scale up and down on real time.</summary>
    private sealed class Pulse : Component
    {
        protected override void Update()
        {
            // The scale swings between 0.82 and 1.18 about every 1.26 seconds (2π / 5). At its
            // largest the 56 wide star measures about 66, some 5 more on either side, which stays
            // within the gap of 10 to its neighbours. Unscaled time keeps it moving when game time
            // is slowed or stopped.
            var size = 1f + 0.18f * MathF.Sin((float)World.Clock.PreciseUnscaledTime * 5f);
            GetComponent<RectTransform>()!.Scale = new Vector2(size, size);
        }
    }
}
