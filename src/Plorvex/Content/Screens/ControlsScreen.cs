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
    private const float CellX = 250f;
    private const float CellStep = 166f;
    private const float SensitivityY = 70f;
    private const float AssistY = 116f;
    private const float HeaderY = 156f;
    private const float FirstRowY = 190f;
    private const float RowStep = 40f;

    /// <summary>The cell of <paramref name="action"/> at <paramref name="slot"/> (0 and 1 keys, 2 the gamepad), by the name the page gives it.</summary>
    public static string CellName(BindableAction action, int slot) => action + (slot == ControlsPage.PadSlot ? " Pad" : " Key " + slot);

    /// <summary>What the notice line says until a change has something to say: the controls no binding can take.</summary>
    public static string BackKeyNote => "Esc and " + ControlNames.Pad(GamepadButton.East) + " always back out and pause.";

    /// <summary>Fills <paramref name="page"/> (the tab's page) and puts the waiting card on <paramref name="screen"/>, above the panel.</summary>
    public static ControlsPage Build(Transform page, Transform screen)
    {
        var controls = page.GameObject.AddComponent<ControlsPage>();

        var aim = UiFactory.Toggle(page, "Mouse Aim Toggle", "Aim with mouse", true, fontSize: 24f);
        aim.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(280f, 44f), new Vector2(40f, 24f), new Vector2(0f, 0.5f));
        aim.OnValueChanged.AddListener(controls.SetMouseAim);
        controls.mouseAimToggle = aim;
        var invert = UiFactory.Toggle(page, "Invert Toggle", "Invert", false, fontSize: 26f);
        invert.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(160f, 44f), new Vector2(334f, 24f), new Vector2(0f, 0.5f));
        invert.OnValueChanged.AddListener(controls.SetInvert);
        controls.invertToggle = invert;
        MenuStyle.Button(page, ResetName, "Reset to defaults", MenuStyle.Peach, controls.ResetToDefaults, Vector2.Zero, new Vector2(258f, 48f),
            new Vector2(502f, 24f), null, 24f, new Vector2(0f, 0.5f));

        MenuStyle.Text(page, "Sensitivity Label", "Sensitivity", 26f, UiFactory.Ink, Vector2.Zero, new Vector2(200f, 44f), new Vector2(40f, SensitivityY), TextAlignment.Left, new Vector2(0f, 0.5f));
        var slider = UiFactory.Slider(page, "Sensitivity Slider", 1f, 10f, true, 5f, controls.SetSensitivity);
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(400f, 36f), new Vector2(CellX, SensitivityY), new Vector2(0f, 0.5f));
        controls.sensitivitySlider = slider;
        controls.sensitivityText = MenuStyle.Text(page, "Sensitivity Value", "5", 26f, UiFactory.Ink, Vector2.Zero, new Vector2(60f, 44f), new Vector2(680f, SensitivityY), TextAlignment.Left, new Vector2(0f, 0.5f));

        AssistRow(page, controls);

        Header(page, "Key", 0);
        Header(page, "Other key", 1);
        Header(page, "Gamepad", 2);
        foreach (var action in Enum.GetValues<BindableAction>())
        {
            var y = FirstRowY + (int)action * RowStep;
            MenuStyle.Text(page, action + " Label", ControlNames.Action(action), 28f, UiFactory.Ink, Vector2.Zero, new Vector2(200f, 44f), new Vector2(40f, y), TextAlignment.Left, new Vector2(0f, 0.5f));
            for (var slot = 0; slot <= ControlsPage.PadSlot; slot++)
            {
                var chosenSlot = slot;
                var pad = slot == ControlsPage.PadSlot;
                // The pad cell shows the button's picture, a little larger than the key names.
                var cell = UiFactory.Button(page, CellName(action, slot), "", pad ? MenuStyle.Sky : MenuStyle.Lemon,
                    () => controls.Choose(action, chosenSlot), pad ? 32f : 26f);
                cell.GetComponent<RectTransform>()!.Place(Vector2.Zero, CellSize, new Vector2(CellX + slot * CellStep, y), new Vector2(0f, 0.5f));
                controls.cells[(int)action, slot] = cell;
            }
        }
        controls.notice = MenuStyle.Text(page, "Notice", BackKeyNote, 24f, MenuStyle.Faded, Vector2.Zero, new Vector2(700f, 30f), new Vector2(40f, 346f), TextAlignment.Left, new Vector2(0f, 0.5f));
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
    private static void AssistRow(Transform page, ControlsPage controls)
    {
        MenuStyle.Text(page, "Aim Assist Label", "Aim assist", 26f, UiFactory.Ink, Vector2.Zero, new Vector2(200f, 44f), new Vector2(40f, AssistY), TextAlignment.Left, new Vector2(0f, 0.5f));
        var group = page.GameObject.AddComponent<ToggleGroup>();
        for (var i = 0; i < AimAssistSetting.Names.Count; i++)
        {
            var mode = (AimAssistMode)i;
            var choice = UiFactory.Toggle(page, AssistName(mode), AimAssistSetting.Names[i], false, ToggleStyle.Segment, 24f);
            choice.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(CellSize.X, 42f), new Vector2(CellX + i * CellStep, AssistY), new Vector2(0f, 0.5f));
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

    /// <summary>The segment of an aim-assist choice, by the name the page gives it.</summary>
    public static string AssistName(AimAssistMode mode) => "Aim Assist " + AimAssistSetting.Names[(int)mode];

    private static void Header(Transform page, string text, int slot) =>
        MenuStyle.Text(page, text + " Header", text, 24f, MenuStyle.Faded, Vector2.Zero, CellSize with { Y = 30f }, new Vector2(CellX + slot * CellStep, HeaderY), TextAlignment.Center, new Vector2(0f, 0.5f));
}
