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
        var panel = UiFactory.Panel(screen.Transform, "Panel", Cream).GetComponent<RectTransform>()!;
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(PanelWidth, PanelHeight), Vector2.Zero).FitMargin = Menus.MenuStyle.CardMargin;
        var heading = UiFactory.Label(panel.Transform, "Title", "Settings", 44f, UiFactory.Ink);
        heading.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(600f, 60f), new Vector2(0f, 16f), new Vector2(0.5f, 0f));

        var version = UiFactory.Label(panel.Transform, "Version", "v" + Hosting.GameVersion.Text, 24f, new Color(0.45f, 0.36f, 0.45f), TextAlignment.Right);
        version.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(200f, 30f), new Vector2(-16f, -10f), new Vector2(1f, 1f));

        var manager = hub.AddComponent<MusicManager>();
        manager.aud = music;
        manager.menuMusic = sounds.MenuMusic;
        manager.gameMusic = sounds.GameMusic;
        manager.rumbleMusic = sounds.RumbleMusic;
        manager.settingsScreen = screen.GameObject;

        // Five pages behind tabs, so every row stays legible in a 640x360 window.
        var tabs = DesktopSettingsPages.AddTabs(panel.Transform, PageTop, out var pages);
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
        gfx.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(360f, 48f), new Vector2(ControlX, RowY(0)), new Vector2(0f, 0.5f));
        gfx.OnValueChanged.AddListener(on => manager.SetGFXSettings(on ? 1f : 0f));
        manager.gfxToggle = gfx;

        RowLabel(gamePage, "Camera", 1);
        var group = gamePage.GameObject.AddComponent<ToggleGroup>();
        manager.farCameraToggle = CameraChoice(gamePage, "Far", ControlX, group, true);
        manager.closeCameraToggle = CameraChoice(gamePage, "Close", ControlX + 184f, group, false);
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
        screen.GameObject.GetComponent<UiScreen>()!.Back.AddListener(manager.HideSettingsScreen);

        // Hidden until a menu opens it.
        screen.GameObject.SetActive(false);
        return manager;
    }

    public const float PanelWidth = 780f;
    public const float PanelHeight = 610f;
    /// <summary>Where the pages' rows start, under the title and the tabs.</summary>
    public const float PageTop = 150f;
    public const float LabelX = 48f;
    public const float ControlX = 290f;

    /// <summary>The middle of row <paramref name="row"/> of a page.</summary>
    public static float RowY(int row) => 36f + row * 72f;

    public static void RowLabel(Transform page, string text, int row)
    {
        var label = UiFactory.Label(page, text + " Label", text, 30f, UiFactory.Ink, TextAlignment.Left);
        label.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(ControlX - LabelX - 8f, 48f), new Vector2(LabelX, RowY(row)), new Vector2(0f, 0.5f));
    }

    public static (Slider, Label) SliderRow(Transform page, string text, int row, Action<float> onChanged)
    {
        RowLabel(page, text, row);
        var number = UiFactory.Label(page, text + " Value", "", 30f, UiFactory.Ink, TextAlignment.Right);
        number.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(100f, 48f), new Vector2(-48f, RowY(row)), new Vector2(1f, 0.5f));
        var slider = UiFactory.Slider(page, text + " Slider", 0f, 10f, true, 0f, onChanged);
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(320f, 40f), new Vector2(ControlX, RowY(row)), new Vector2(0f, 0.5f));
        return (slider, number);
    }

    private static Toggle CameraChoice(Transform panel, string text, float x, ToggleGroup group, bool on)
    {
        var toggle = UiFactory.Toggle(panel, "Camera " + text, text, on, ToggleStyle.Segment);
        toggle.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(170f, 52f), new Vector2(x, RowY(1)), new Vector2(0f, 0.5f));
        toggle.Group = group;
        return toggle;
    }
}
