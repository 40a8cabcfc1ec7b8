using System.Numerics;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Screens;

/// <summary>
/// The audio and settings screen and the music source, built onto the settings hub's object so both survive
/// scene changes: music and effects sliders on 0 to 10 with their numbers, the graphics and camera choices and
/// the desktop's own settings and the controls, on four tabbed pages, and a close button.
/// </summary>
public static class SettingsScreen
{
    private static readonly Color Cream = new(1f, 0.96f, 0.9f);
    private static readonly Color Pink = new(1f, 0.62f, 0.74f);

    /// <summary>Above every scene's own UI.</summary>
    public const int CanvasOrder = 100;

    public static MusicManager AddTo(GameObject hub)
    {
        var world = hub.World;
        var sounds = GameSounds.For(world);
        var music = hub.AddComponent<AudioSource>(a =>
        {
            a.Clip = sounds.MenuMusic;
            a.Loop = true;
        });

        var canvas = UiFactory.Canvas(world, "Settings Canvas", CanvasOrder);
        canvas.Transform.SetParent(hub.Transform, worldPositionStays: false);

        var screen = UiFactory.Node(canvas.Transform, "Settings Screen");
        screen.GameObject.AddComponent<UiScreen>();
        screen.GameObject.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.05f, 0.1f, 0.45f));
        // The panel is as tall as the title, the tabs, the page shown and the close button one under another; where
        // the window is narrow, the tabs and each row's controls wrap under one another and the page scrolls down.
        var panel = UiFactory.Panel(screen.Transform, "Panel", Cream).GetComponent<RectTransform>()!;
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(PanelWidth, PanelHeight), Vector2.Zero).FitMargin = Menus.MenuStyle.CardMargin;
        panel.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.MaxColumns = 1;
            f.Align = new Vector2(0.5f, 0f);
            f.Spacing = new Vector2(0f, 14f);
            f.Padding = new Vector2(0f, 16f);
            f.FitHeight = true;
        });
        var heading = UiFactory.Label(panel.Transform, "Title", "Settings", 44f, UiFactory.Ink);
        heading.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(600f, 60f), new Vector2(0f, 16f), new Vector2(0.5f, 0f));

        var manager = hub.AddComponent<MusicManager>();
        manager.aud = music;
        manager.menuMusic = sounds.MenuMusic;
        manager.gameMusic = sounds.GameMusic;
        manager.rumbleMusic = sounds.RumbleMusic;
        manager.settingsScreen = screen.GameObject;

        // Five pages behind tabs, so every row stays legible in a 640x360 window.
        var tabs = DesktopSettingsPages.AddTabs(panel.Transform, out var pages);
        var (soundPage, gamePage, displayPage) = (pages[0], pages[1], pages[2]);
        var controls = ControlsScreen.Build(pages[3], screen.Transform);
        var account = AccountPage.Build(pages[4]);
        CloudSaveQuestionScreen.AddTo(hub);
        // Q/E and the shoulder buttons switch pages; the screen reopens on the page shown last, with the focus on its tab.
        // Not while a key is being bound or a code typed (codes hold Q and E).
        screen.GameObject.AddComponent<TabSwitcher>(t =>
        {
            t.tabs.AddRange(tabs);
            t.preferenceKey = PreferenceKeys.SettingsTab;
            t.held = () => controls.Listening || account.Typing;
        });
        var desktop = hub.GetComponent<DesktopSettings>();

        if (desktop is not null)
        {
            DesktopSettingsPages.MasterRow(soundPage, desktop, 0);
        }
        (manager.musicSlider, manager.musicText) = SliderRow(soundPage, "Music", 1, manager.SetMusicText);
        (manager.sfxSlider, manager.sfxText) = SliderRow(soundPage, "Effects", 2, manager.SetSFXText);

        RowLabel(gamePage, "Graphics", 0);
        var gfx = UiFactory.Toggle(gamePage, "Graphics Toggle", "High quality", false);
        gfx.Transform.SetParent(Row(gamePage, 0), worldPositionStays: false);
        gfx.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(360f, 48f));
        gfx.OnValueChanged.AddListener(on => manager.SetGFXSettings(on ? 1f : 0f));
        manager.gfxToggle = gfx;

        RowLabel(gamePage, "Camera", 1);
        var group = gamePage.GameObject.AddComponent<ToggleGroup>();
        var cameras = Choices(Row(gamePage, 1), "Camera Choices", 14f);
        manager.farCameraToggle = CameraChoice(cameras, "Far", group, true);
        manager.closeCameraToggle = CameraChoice(cameras, "Close", group, false);
        manager.farCameraToggle.OnValueChanged.AddListener(on =>
        {
            if (on)
            {
                manager.SetCameraSettings(0f);
            }
        });
        manager.closeCameraToggle.OnValueChanged.AddListener(on =>
        {
            if (on)
            {
                manager.SetCameraSettings(1f);
            }
        });
        if (desktop is not null)
        {
            DesktopSettingsPages.Fill(desktop, soundPage, gamePage, displayPage);
        }

        var close = UiFactory.Button(panel.Transform, "Close Button", "Close", Pink, manager.HideSettingsScreen);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(260f, 68f), new Vector2(0f, -24f), new Vector2(0.5f, 1f));
        var version = UiFactory.Label(panel.Transform, "Version", "v" + Hosting.GameVersion.Text, 24f, new Color(0.45f, 0.36f, 0.45f), TextAlignment.Right);
        // A line of its own at the bottom, its text at the right.
        version.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(PanelWidth - 32f, 30f));
        screen.GameObject.GetComponent<UiScreen>()!.Back.AddListener(manager.HideSettingsScreen);

        // Hidden until a menu opens it.
        screen.GameObject.SetActive(false);
        return manager;
    }

    public const float PanelWidth = 792f;
    public const float PanelHeight = 610f;
    /// <summary>How tall the Controls and Account pages are: they lay out their own rows for this room.</summary>
    public const float PageHeight = 360f;
    /// <summary>On a page that lays out its own rows: where labels and controls start, and the middle of a row.</summary>
    public const float LabelX = 48f;
    public const float ControlX = 290f;

    public static float RowY(int row) => 36f + row * 72f;
    /// <summary>Room left and right of a page's rows.</summary>
    public const float PageMargin = 42f;
    public const float LabelWidth = 240f;
    /// <summary>A label before a row of choices leaves them more room.</summary>
    public const float ShortLabelWidth = 190f;

    /// <summary>
    /// Row <paramref name="row"/> of a page: its label, then its controls, left to right, the controls wrapping
    /// under the label where the window is narrow. Rows stand in their numbers' order, whatever order they are made in.
    /// </summary>
    public static Transform Row(Transform page, int row)
    {
        var name = "Row " + row.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var at = 0;
        for (var i = 0; i < page.ChildCount; i++)
        {
            var child = page.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }
            if (child.GameObject.Name.StartsWith("Row ", StringComparison.Ordinal) && int.Parse(child.GameObject.Name.AsSpan(4), System.Globalization.CultureInfo.InvariantCulture) < row)
            {
                at = i + 1;
            }
        }
        var node = UiFactory.Node(page, name).Place(Vector2.Zero, new Vector2(100000f, 48f));
        node.Transform.SetSiblingIndex(at);
        node.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Spacing = new Vector2(8f, 8f);
            f.Align = new Vector2(0f, 0.5f);
            f.FitHeight = true;
        });
        return node.Transform;
    }

    /// <summary>A group of choices that stays together in its row (and wraps in itself only when it must).</summary>
    public static Transform Choices(Transform row, string name, float spacing)
    {
        var node = UiFactory.Node(row, name).Place(Vector2.Zero, new Vector2(1f, 52f));
        node.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Spacing = new Vector2(spacing, 8f);
            f.FitHeight = true;
        });
        return node.Transform;
    }

    /// <summary>Makes a group of choices as wide as they are side by side.</summary>
    public static void FitChoices(Transform choices, float spacing)
    {
        var width = 0f;
        for (var i = 0; i < choices.ChildCount; i++)
        {
            width += choices.GetChild(i).GameObject.GetComponent<RectTransform>()!.SizeDelta.X + (i > 0 ? spacing : 0f);
        }
        var rect = choices.GameObject.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }

    public static void RowLabel(Transform page, string text, int row, float width = LabelWidth)
    {
        var label = UiFactory.Label(Row(page, row), text + " Label", text, 30f, UiFactory.Ink, TextAlignment.Left);
        label.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(width, 48f));
    }

    public static (Slider, Label) SliderRow(Transform page, string text, int row, Action<float> onChanged)
    {
        RowLabel(page, text, row);
        var slider = UiFactory.Slider(Row(page, row), text + " Slider", 0f, 10f, true, 0f, onChanged);
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(320f, 40f));
        var number = UiFactory.Label(Row(page, row), text + " Value", "", 30f, UiFactory.Ink, TextAlignment.Right);
        number.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100f, 48f));
        return (slider, number);
    }

    private static Toggle CameraChoice(Transform choices, string text, ToggleGroup group, bool on)
    {
        var toggle = UiFactory.Toggle(choices, "Camera " + text, text, on, ToggleStyle.Segment);
        toggle.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(170f, 52f));
        toggle.Group = group;
        FitChoices(choices, 14f);
        return toggle;
    }
}
