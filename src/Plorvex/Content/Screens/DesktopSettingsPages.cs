/*
 * Builds the settings screen's tab strip with one page per tab, and ties the controls on the
 * Sound, Game and Display pages to DesktopSettings. AddTabs comes first, because MasterRow and
 * Fill put their rows on pages that already exist. A change by the player goes from the control to
 * a setter on the settings. In the other direction, settings.Changed runs handlers that copy the
 * stored values back into the controls without raising their change events, so the two directions
 * do not feed each other.
 */
using System.Globalization;
using System.Numerics;
using Plorvex.PlayerData;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Screens;

/// <summary>
/// The settings screen's tabs (Sound, Game, Display, Controls, Account) and the rows of the desktop's own settings on them.
/// Every row is a slider or toggles, so the keyboard, the pad and the mouse reach it alike.
/// </summary>
public static class DesktopSettingsPages
{
    public static readonly IReadOnlyList<string> TabNames = ["Sound", "Game", "Display", "Controls", "Account"];

    /// <summary>
    /// The step is the tab's width plus the gap, so the gap is 146 - 140 = 6.
    /// </summary>
    private const float TabWidth = 140f;
    private const float TabStep = 146f;

    /// <summary>The tab toggles and their pages, in <see cref="TabNames"/> order; the first page shows.</summary>
    public static Toggle[] AddTabs(Transform panel, out Transform[] pages)
    {
        var group = UiFactory.Node(panel, "Tabs");
        // One step per tab, less the gap after the last: 5 × 146 - 6 = 724.
        group.Place(new Vector2(0.5f, 0f), new Vector2(TabNames.Count * TabStep - (TabStep - TabWidth), 52f), new Vector2(0f, 80f), new Vector2(0.5f, 0f));
        group.GameObject.AddComponent<FlowLayout>(f =>
        {
            f.Spacing = new Vector2(TabStep - TabWidth, 8f);
            f.Align = new Vector2(0.5f, 0f);
            f.FitHeight = true;
        });
        var toggles = group.GameObject.AddComponent<ToggleGroup>();
        var tabs = new Toggle[TabNames.Count];
        pages = new Transform[TabNames.Count];
        for (var i = 0; i < tabs.Length; i++)
        {
            var page = UiFactory.Node(panel, TabNames[i] + " Page");
            page.Place(Vector2.Zero, new Vector2(100000f, SettingsScreen.PageHeight));
            // Rows one under another (the Controls and Account pages set them closer).
            page.GameObject.AddComponent<FlowLayout>(f =>
            {
                f.MaxColumns = 1;
                f.Spacing = new Vector2(0f, 20f);
                f.Padding = new Vector2(SettingsScreen.PageMargin, 8f);
                f.FitHeight = true;
            });
            pages[i] = page.Transform;
            var tab = UiFactory.Toggle(group.Transform, TabNames[i] + " Tab", TabNames[i], i == 0, ToggleStyle.Segment, 24f);
            tab.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(TabWidth, 52f));
            tab.Group = toggles;
            var shown = page.GameObject;
            // Each tab switches just its own page, so showing one page at a time rests on the
            // toggle group. The listener is added after the toggle got its starting value and
            // hears later changes only, which is why the page's first state is set separately
            // below.
            tab.OnValueChanged.AddListener(on => shown.SetActive(on));
            tabs[i] = tab;
            page.GameObject.SetActive(i == 0);
        }
        return tabs;
    }

    public static void MasterRow(Transform page, DesktopSettings settings, int row)
    {
        // The row gets its stored value straight away, then again whenever the settings change, so
        // a volume changed elsewhere shows here too. Each call adds another handler to
        // settings.Changed, so call it once per row built.
        var (slider, number) = SettingsScreen.SliderRow(page, "Master", row, settings.SetMasterVolume);
        slider.SetValueWithoutNotify(settings.MasterVolume);
        number.Text = Number(settings.MasterVolume);
        settings.Changed += () =>
        {
            slider.SetValueWithoutNotify(settings.MasterVolume);
            number.Text = Number(settings.MasterVolume);
        };
    }

    /// <summary>The rows of the desktop settings on their pages, each showing the stored value and following later changes.</summary>
    public static void Fill(DesktopSettings settings, Transform sound, Transform game, Transform display)
    {
        // One action per control, each copying a stored value into it. A new row needs its action
        // added here before RefreshAll first runs, or it keeps the value it was built with. Use
        // the WithoutNotify setters in them, since a notifying one would call the settings from
        // within their own Changed event.
        var refresh = new List<Action>();

        var mute = Check(sound, "Background", "Mute when away", 3, settings.SetMuteInBackground);
        refresh.Add(() => mute.SetIsOnWithoutNotify(settings.MuteInBackground));

        var motion = Check(game, "Motion", "Reduced motion", 2, settings.SetReducedMotion);
        refresh.Add(() => motion.SetIsOnWithoutNotify(settings.ReducedMotion));
        var pause = Check(game, "Away", "Pause a round", 4, settings.SetPauseOnFocusLoss);
        refresh.Add(() => pause.SetIsOnWithoutNotify(settings.PauseOnFocusLoss));

        SettingsScreen.RowLabel(game, "UI size", 3);
        var sizeRow = SettingsScreen.Row(game, 3);
        // The slider counts steps, not percent: the limits are divided by the step and the chosen
        // position is multiplied by it again. Were the step 10, 120 % would sit at 12 and come
        // back as 12 × 10. The cast to float keeps the division from dropping a remainder.
        var size = UiFactory.Slider(sizeRow, "UI size Slider", DesktopSettings.MinUiScale / (float)DesktopSettings.UiScaleStep,
            DesktopSettings.MaxUiScale / (float)DesktopSettings.UiScaleStep, true, 4f,
            v => settings.SetUiScale((int)MathF.Round(v) * DesktopSettings.UiScaleStep));
        size.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(320f, 40f));
        var sizeNumber = UiFactory.Label(sizeRow, "UI size Value", "", 30f, UiFactory.Ink, TextAlignment.Right);
        sizeNumber.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100f, 48f));
        refresh.Add(() =>
        {
            size.SetValueWithoutNotify(settings.UiScale / (float)DesktopSettings.UiScaleStep);
            sizeNumber.Text = settings.UiScale.ToString(CultureInfo.InvariantCulture) + " %";
        });

        // The segment's index is cast straight to WindowMode, and the refresh casts back, so the
        // names must stay in the order of the enum's values.
        var modes = Segments(display, "Mode", 0, ["Window", "Borderless", "Fullscreen"], [164f, 164f, 164f],
            i => settings.SetDisplayMode((WindowMode)i));
        refresh.Add(() => Show(modes, (int)settings.DisplayMode));

        var vsync = Check(display, "VSync", "Vertical sync", 1, settings.SetVSync);
        refresh.Add(() => vsync.SetIsOnWithoutNotify(settings.VSync));

        var capNames = new string[DesktopSettings.FrameCaps.Count];
        var capWidths = new float[capNames.Length];
        for (var i = 0; i < capNames.Length; i++)
        {
            var cap = DesktopSettings.FrameCaps[i];
            // Names and widths are filled in the order of FrameCaps, so a segment's index also
            // finds its cap when chosen. A cap of 0 is the entry shown in words.
            capNames[i] = cap == 0 ? "No cap" : cap.ToString(CultureInfo.InvariantCulture);
            // The words need more room than the numbers.
            capWidths[i] = cap == 0 ? 116f : 82f;
        }
        var caps = Segments(display, "Frame cap", 2, capNames, capWidths, i => settings.SetFrameCap(DesktopSettings.FrameCaps[i]));
        refresh.Add(() =>
        {
            // A stored cap that is not in the list leaves this at 0, so the first segment lights
            // up. That changes the display only; the setting is not written.
            var at = 0;
            for (var i = 0; i < DesktopSettings.FrameCaps.Count; i++)
            {
                if (DesktopSettings.FrameCaps[i] == settings.FrameCap)
                {
                    at = i;
                }
            }
            Show(caps, at);
        });

        void RefreshAll()
        {
            foreach (var show in refresh)
            {
                show();
            }
        }
        // The controls were built with placeholder values, so they are filled once now and then on
        // every change.
        RefreshAll();
        settings.Changed += RefreshAll;
    }

    /// <summary>
    /// The toggle is created off and its listener added afterwards; the caller's refresh action
    /// then sets the stored value.
    /// </summary>
    private static Toggle Check(Transform page, string name, string text, int row, Action<bool> onChanged)
    {
        SettingsScreen.RowLabel(page, name, row);
        var toggle = UiFactory.Toggle(SettingsScreen.Row(page, row), name + " Toggle", text, false);
        toggle.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(420f, 48f));
        toggle.OnValueChanged.AddListener(onChanged);
        return toggle;
    }

    /// <summary>
    /// Texts and widths run in parallel, so widths needs at least as many entries as texts.
    /// </summary>
    private static Toggle[] Segments(Transform page, string name, int row, IReadOnlyList<string> texts, IReadOnlyList<float> widths, Action<int> onChosen)
    {
        SettingsScreen.RowLabel(page, name, row, SettingsScreen.ShortLabelWidth);
        // Every call adds its own group to the page's object. Display has two, Mode and Frame cap,
        // so each toggle is handed its group directly and choosing in one row leaves the other
        // alone.
        var group = page.GameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[texts.Count];
        var choices = SettingsScreen.Choices(SettingsScreen.Row(page, row), name + " Choices", 6f);
        for (var i = 0; i < texts.Count; i++)
        {
            var toggle = UiFactory.Toggle(choices, $"{name} {texts[i]}", texts[i], false, ToggleStyle.Segment, 24f);
            toggle.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(widths[i], 52f));
            toggle.Group = group;
            // The loop variable is shared by all the listeners and would read texts.Count once the
            // loop ends; the copy keeps each segment's own index.
            var index = i;
            toggle.OnValueChanged.AddListener(on =>
            {
                // Moving from one segment to another also turns the old one off; ignoring that
                // event means onChosen hears just the new index.
                if (on)
                {
                    onChosen(index);
                }
            });
            toggles[i] = toggle;
        }
        // Runs after the toggles have been added, with the same gap that Choices was given.
        SettingsScreen.FitChoices(choices, 6f);
        return toggles;
    }

    /// <summary>
    /// Sets every toggle, so the old choice goes off as the new one comes on, without calling
    /// onChosen. An index outside the array leaves them all off.
    /// </summary>
    private static void Show(Toggle[] toggles, int on)
    {
        for (var i = 0; i < toggles.Length; i++)
        {
            toggles[i].SetIsOnWithoutNotify(i == on);
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same in every system language: 2.5 reads
    /// "2.5", and 5 reads "5".
    /// </summary>
    private static string Number(float value) => value.ToString("G", CultureInfo.InvariantCulture);
}
