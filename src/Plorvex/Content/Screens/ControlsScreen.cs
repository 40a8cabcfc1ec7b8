using System.Numerics;
using Plorvex.Content.Menus;
using Plorvex.Controls;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Content.Screens;

/// <summary>
/// The settings' Controls tab: the mouse-aim options, when the aim assist helps, a row per bindable action with its two keys and its gamepad
/// button (drawn as the button's picture), reset to defaults and a notice line; and, over the whole settings screen,
/// the card that waits for the next key or button.
/// </summary>
public static class ControlsScreen
{
    public const string ResetName = "Reset Controls";
    public const string ListeningName = "Listening";

    private static readonly Vector2 CellSize = new(156f, 38f);
    private const float CellGap = 10f;
    private const float LabelWidth = 200f;

    /// <summary>The cell of <paramref name="action"/> at <paramref name="slot"/> (0 and 1 keys, 2 the gamepad), by the name the page gives it.</summary>
    public static string CellName(BindableAction action, int slot) => action + (slot == ControlsPage.PadSlot ? " Pad" : " Key " + slot);

    /// <summary>What the notice line says until a change has something to say: the controls no binding can take.</summary>
    public static string BackKeyNote => "Esc and " + ControlNames.Pad(GamepadButton.East) + " always back out and pause.";

    /// <summary>Fills <paramref name="page"/> (the tab's page) and puts the waiting card on <paramref name="screen"/>, above the panel.</summary>
    public static ControlsPage Build(Transform page, Transform screen)
    {
        var controls = page.GameObject.AddComponent<ControlsPage>();
        // Rows one under another, close enough for the whole table at 100 %; each row's cells go under its label
        // where the window is narrow, so a large UI size scrolls the page down only.
        var rows = page.GameObject.GetComponent<FlowLayout>()!;
        rows.Spacing = new Vector2(0f, 4f);
        rows.Padding = new Vector2(SettingsScreen.PageMargin, 4f);

        var options = SettingsScreen.Row(page, 0);
        options.GameObject.GetComponent<FlowLayout>()!.Spacing = new Vector2(8f, 8f);
        var aim = UiFactory.Toggle(options, "Mouse Aim Toggle", "Aim with mouse", true, fontSize: 24f);
        aim.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(280f, 44f));
        aim.OnValueChanged.AddListener(controls.SetMouseAim);
        controls.mouseAimToggle = aim;
        var invert = UiFactory.Toggle(options, "Invert Toggle", "Invert", false, fontSize: 26f);
        invert.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(150f, 44f));
        invert.OnValueChanged.AddListener(controls.SetInvert);
        controls.invertToggle = invert;
        MenuStyle.Button(options, ResetName, "Reset to defaults", MenuStyle.Peach, controls.ResetToDefaults, Vector2.Zero, new Vector2(258f, 48f),
            Vector2.Zero, null, 24f);

        var sensitivity = SettingsScreen.Row(page, 1);
        MenuStyle.Text(sensitivity, "Sensitivity Label", "Sensitivity", 26f, UiFactory.Ink, Vector2.Zero, new Vector2(LabelWidth, 44f), Vector2.Zero, TextAlignment.Left);
        var slider = UiFactory.Slider(sensitivity, "Sensitivity Slider", 1f, 10f, true, 5f, controls.SetSensitivity);
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(400f, 36f));
        controls.sensitivitySlider = slider;
        controls.sensitivityText = MenuStyle.Text(sensitivity, "Sensitivity Value", "5", 26f, UiFactory.Ink, Vector2.Zero, new Vector2(60f, 44f), Vector2.Zero, TextAlignment.Left);

        AssistRow(SettingsScreen.Row(page, 2), controls);

        var headers = Cells(SettingsScreen.Row(page, 3), null, "Header Space", 0f, "Headers");
        Header(headers, "Key");
        Header(headers, "Other key");
        Header(headers, "Gamepad");
        foreach (var action in Enum.GetValues<BindableAction>())
        {
            var cells = Cells(SettingsScreen.Row(page, 4 + (int)action), ControlNames.Action(action), action + " Label", 28f, action + " Cells");
            for (var slot = 0; slot <= ControlsPage.PadSlot; slot++)
            {
                var chosenSlot = slot;
                var pad = slot == ControlsPage.PadSlot;
                // The pad cell shows the button's picture, a little larger than the key names.
                var cell = UiFactory.Button(cells, CellName(action, slot), "", pad ? MenuStyle.Sky : MenuStyle.Lemon,
                    () => controls.Choose(action, chosenSlot), pad ? 32f : 26f);
                cell.GetComponent<RectTransform>()!.Place(Vector2.Zero, CellSize);
                controls.cells[(int)action, slot] = cell;
            }
        }
        controls.notice = MenuStyle.Text(SettingsScreen.Row(page, 4 + Enum.GetValues<BindableAction>().Length), "Notice", BackKeyNote, 24f, MenuStyle.Faded,
            Vector2.Zero, new Vector2(700f, 30f), Vector2.Zero, TextAlignment.Left);
        controls.notice.Wrap = true;
        controls.restingNotice = BackKeyNote;
        controls.restingColor = MenuStyle.Faded;
        controls.saidColor = MenuStyle.Berry;

        // While a key is awaited every press is the player's answer: the card has nothing the keys could move to.
        var listening = MenuStyle.Overlay(screen, ListeningName, controls.CancelListening);
        var card = MenuStyle.Card(listening.Transform, "Card", "Choose a control", MenuStyle.Lemon, new Vector2(700f, 300f));
        controls.listeningText = MenuStyle.Text(card.Transform, "Line", "", 30f, UiFactory.Ink, new Vector2(0.5f, 0f), new Vector2(660f, 44f), new Vector2(0f, 120f), pivot: new Vector2(0.5f, 0f));
        MenuStyle.Text(card.Transform, "Hint", "Esc or " + ControlNames.Pad(GamepadButton.East) + " cancels", 26f, MenuStyle.Faded, new Vector2(0.5f, 0f), new Vector2(660f, 36f), new Vector2(0f, 170f), pivot: new Vector2(0.5f, 0f));
        var cancel = MenuStyle.Button(card.Transform, "Cancel Button", "Cancel", MenuStyle.Pink, controls.CancelListening, new Vector2(0.5f, 1f), new Vector2(220f, 60f), new Vector2(0f, -18f), null, 28f, new Vector2(0.5f, 1f));
        cancel.Navigable = false;
        controls.listening = listening.GameObject;
        listening.GameObject.SetActive(false);
        return controls;
    }

    /// <summary>"Aim assist" and its choices, one segment under each column of cells.</summary>
    private static void AssistRow(Transform row, ControlsPage controls)
    {
        var choices = Cells(row, "Aim assist", "Aim Assist Label", 26f, "Aim Assist Choices");
        var group = row.GameObject.AddComponent<ToggleGroup>();
        for (var i = 0; i < AimAssistSetting.Names.Count; i++)
        {
            var mode = (AimAssistMode)i;
            var choice = UiFactory.Toggle(choices, AssistName(mode), AimAssistSetting.Names[i], false, ToggleStyle.Segment, 24f);
            choice.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(CellSize.X, 42f));
            choice.Group = group;
            choice.OnValueChanged.AddListener(on =>
            {
                if (on)
                {
                    controls.SetAimAssist(mode);
                }
            });
            controls.aimAssistChoices[i] = choice;
        }
    }

    /// <summary>
    /// A row's label (an empty place of the same width when <paramref name="label"/> is null, so the columns line
    /// up) and the group its three cells stay together in.
    /// </summary>
    private static Transform Cells(Transform row, string? label, string labelName, float labelSize, string name)
    {
        if (label is null)
        {
            UiFactory.Node(row, labelName).Place(Vector2.Zero, new Vector2(LabelWidth, 1f));
        }
        else
        {
            MenuStyle.Text(row, labelName, label, labelSize, UiFactory.Ink, Vector2.Zero, new Vector2(LabelWidth, 40f), Vector2.Zero, TextAlignment.Left);
        }
        var cells = SettingsScreen.Choices(row, name, CellGap);
        var rect = cells.GameObject.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(3f * CellSize.X + 2f * CellGap, CellSize.Y);
        return cells;
    }

    /// <summary>The segment of an aim-assist choice, by the name the page gives it.</summary>
    public static string AssistName(AimAssistMode mode) => "Aim Assist " + AimAssistSetting.Names[(int)mode];

    private static void Header(Transform headers, string text) =>
        MenuStyle.Text(headers, text + " Header", text, 24f, MenuStyle.Faded, Vector2.Zero, CellSize with { Y = 28f }, Vector2.Zero, TextAlignment.Center);
}
