/*
 * Lays out the page for changing controls and wires each widget to a ControlsPage component, which
 * holds the behaviour. Build creates the screen and the component first, since the callbacks need
 * it, then fills the panel from top to bottom and stores in the page's fields the widgets it has
 * to reach later. A second overlay, shown while a key is awaited, sits on the panel. Both start
 * hidden, and the caller gets the page back to open it when wanted.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Menus;
using Plorvex.Menus;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Content;

/// <summary>
/// The settings' Controls page, over the settings screen on the settings canvas: the mouse-aim options, a row per
/// bindable action with its two keys and its gamepad button, a notice line, reset to defaults and back.
/// </summary>
public static class ControlsScreen
{
    public const string PageName = "Controls Page";
    public const string ResetName = "Reset Controls";

    /// <summary>
    /// Cells are 190 wide and their columns 200 apart, which leaves a gap of 10. Header reuses the
    /// width so that its text is centred over the column.
    /// </summary>
    private static readonly Vector2 CellSize = new(190f, 52f);

    /// <summary>The cell of <paramref name="action"/> at <paramref name="slot"/> (0 and 1 keys, 2 the gamepad), by the name the page gives it.</summary>
    public static string CellName(BindableAction action, int slot) => action + (slot == ControlsPage.PadSlot ? " Pad" : " Key " + slot);

    public static ControlsPage Build(Transform canvas)
    {
        // The overlay wants a back action before the page exists, because the page is a component
        // on the overlay's own object. It gets an empty one, which is then removed and replaced by
        // the page's Back.
        var screen = MenuStyle.Overlay(canvas, PageName, () => { });
        var page = screen.GameObject.AddComponent<ControlsPage>();
        screen.GameObject.GetComponent<UiScreen>()!.Back.RemoveAllListeners();
        screen.GameObject.GetComponent<UiScreen>()!.Back.AddListener(page.Back);
        var panel = UiFactory.Panel(screen.Transform, "Panel", MenuStyle.Cream).GetComponent<RectTransform>()!;
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(1060f, 680f), Vector2.Zero);
        MenuStyle.Text(panel.Transform, "Title", "Controls", 44f, UiFactory.Ink, new Vector2(0.5f, 0f), new Vector2(600f, 60f), new Vector2(0f, 16f), pivot: new Vector2(0.5f, 0f));

        var aim = UiFactory.Toggle(panel.Transform, "Mouse Aim Toggle", "Aim with mouse", true);
        aim.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(360f, 48f), new Vector2(48f, 100f), new Vector2(0f, 0.5f));
        // Attached once the toggle already has its starting value, so creating it does not call
        // the page.
        aim.OnValueChanged.AddListener(page.SetMouseAim);
        page.mouseAimToggle = aim;
        var invert = UiFactory.Toggle(panel.Transform, "Invert Toggle", "Invert", false);
        invert.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(220f, 48f), new Vector2(780f, 100f), new Vector2(0f, 0.5f));
        invert.OnValueChanged.AddListener(page.SetInvert);
        page.invertToggle = invert;

        MenuStyle.Text(panel.Transform, "Sensitivity Label", "Mouse sensitivity", 28f, UiFactory.Ink, Vector2.Zero, new Vector2(300f, 48f), new Vector2(48f, 160f), TextAlignment.Left, new Vector2(0f, 0.5f));
        // The starting value 5 is repeated as the text of the value label below; change both
        // together.
        var slider = UiFactory.Slider(panel.Transform, "Sensitivity Slider", 1f, 10f, true, 5f, page.SetSensitivity);
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(420f, 40f), new Vector2(360f, 160f), new Vector2(0f, 0.5f));
        page.sensitivitySlider = slider;
        page.sensitivityText = MenuStyle.Text(panel.Transform, "Sensitivity Value", "5", 28f, UiFactory.Ink, Vector2.Zero, new Vector2(60f, 48f), new Vector2(800f, 160f), TextAlignment.Left, new Vector2(0f, 0.5f));

        // The three x positions must equal those of the cells, 360 + slot * 200: 360, 560 and 760.
        Header(panel.Transform, "Key", 360f);
        Header(panel.Transform, "Other key", 560f);
        Header(panel.Transform, "Gamepad", 760f);
        foreach (var action in Enum.GetValues<BindableAction>())
        {
            // The enum's number serves as both row and first index into the page's cells, so
            // values must run from 0 without gaps and fit that array. Value 3 is centred at 266 +
            // 192 = 458 and ends at 484; value 4, at 522, would cover the note at 526.
            var y = 266f + (int)action * 64f;
            MenuStyle.Text(panel.Transform, action + " Label", ControlNames.Action(action), 30f, UiFactory.Ink, Vector2.Zero, new Vector2(280f, 52f), new Vector2(48f, y), TextAlignment.Left, new Vector2(0f, 0.5f));
            for (var slot = 0; slot <= ControlsPage.PadSlot; slot++)
            {
                // The loop has a single counter for all its passes, so a callback using it
                // directly would see the value after the last pass instead of its own slot.
                var chosenSlot = slot;
                var cell = UiFactory.Button(panel.Transform, CellName(action, slot), "", slot == ControlsPage.PadSlot ? MenuStyle.Sky : MenuStyle.Lemon,
                    () => page.Choose(action, chosenSlot), 28f);
                cell.GetComponent<RectTransform>()!.Place(Vector2.Zero, CellSize, new Vector2(360f + slot * 200f, y), new Vector2(0f, 0.5f));
                page.cells[(int)action, slot] = cell;
            }
        }
        MenuStyle.Text(panel.Transform, "Back Key Note", "Esc and (B) always back out and pause.", 24f, MenuStyle.Faded, Vector2.Zero, new Vector2(900f, 34f), new Vector2(48f, 526f), TextAlignment.Left, new Vector2(0f, 0.5f));
        page.notice = MenuStyle.Text(panel.Transform, "Notice", "", 26f, MenuStyle.Berry, Vector2.Zero, new Vector2(960f, 34f), new Vector2(48f, 562f), TextAlignment.Left, new Vector2(0f, 0.5f));

        MenuStyle.Button(panel.Transform, ResetName, "Reset to defaults", MenuStyle.Peach, page.ResetToDefaults, new Vector2(0.5f, 1f), new Vector2(320f, 64f), new Vector2(-180f, -20f), null, 28f, new Vector2(0.5f, 1f));
        MenuStyle.Button(panel.Transform, "Back Button", "Back", MenuStyle.Pink, page.Back, new Vector2(0.5f, 1f), new Vector2(260f, 64f), new Vector2(180f, -20f), null, 30f, new Vector2(0.5f, 1f));

        // While a key is awaited every press is the player's answer: the overlay has nothing the keys could move to.
        var listening = MenuStyle.Overlay(panel.Transform, "Listening", page.CancelListening);
        var card = MenuStyle.Card(listening.Transform, "Card", "Choose a control", MenuStyle.Lemon, new Vector2(700f, 300f));
        page.listeningText = MenuStyle.Text(card.Transform, "Line", "", 30f, UiFactory.Ink, new Vector2(0.5f, 0f), new Vector2(660f, 44f), new Vector2(0f, 120f), pivot: new Vector2(0.5f, 0f));
        MenuStyle.Text(card.Transform, "Hint", "Esc or (B) cancels", 24f, MenuStyle.Faded, new Vector2(0.5f, 0f), new Vector2(660f, 36f), new Vector2(0f, 170f), pivot: new Vector2(0.5f, 0f));
        var cancel = MenuStyle.Button(card.Transform, "Cancel Button", "Cancel", MenuStyle.Pink, page.CancelListening, new Vector2(0.5f, 1f), new Vector2(220f, 60f), new Vector2(0f, -18f), null, 28f, new Vector2(0.5f, 1f));
        cancel.Navigable = false;
        page.listening = listening.GameObject;
        // Switched off by itself, not just through the screen, so that showing the page later does
        // not show this overlay with it.
        listening.GameObject.SetActive(false);

        screen.GameObject.SetActive(false);
        return page;
    }

    /// <summary>
    /// Centred at 214 and 34 high, a header ends at 231, clear of the first row of cells, which
    /// begins at 266 - 26 = 240.
    /// </summary>
    private static void Header(Transform panel, string text, float x) =>
        MenuStyle.Text(panel, text + " Header", text, 24f, MenuStyle.Faded, Vector2.Zero, CellSize with { Y = 34f }, new Vector2(x, 214f), TextAlignment.Center, new Vector2(0f, 0.5f));
}
