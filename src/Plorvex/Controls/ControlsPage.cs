using Microsoft.Extensions.Logging;
using Plorvex.PlayerData;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Controls;

/// <summary>
/// The settings' Controls tab: mouse aiming on or off, its sensitivity and direction, when the aim assist helps, and the keys and gamepad
/// buttons of turn left, turn right, fire and pause. Choosing a key or button waits for the next press on that
/// device (Escape or the east button cancels); a press another action has swaps the two and says so; a reserved one
/// is refused. Every change is stored at once.
/// </summary>
public sealed class ControlsPage : Component
{
    /// <summary>The pad column of a row, beside its key slots.</summary>
    public const int PadSlot = ControlBindings.KeySlots;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    [SceneValue] public Toggle? mouseAimToggle;
    [SceneValue] public Toggle? invertToggle;
    [SceneValue] public Slider? sensitivitySlider;
    [SceneValue] public Label? sensitivityText;
    [SceneValue] public Label? notice;
    /// <summary>What the notice line says while no change has anything to say.</summary>
    [SceneValue] public string restingNotice = "";
    [SceneValue] public Platform.Rendering.Color saidColor = Platform.Rendering.Color.White;
    [SceneValue] public Platform.Rendering.Color restingColor = Platform.Rendering.Color.White;
    /// <summary>The overlay shown while a key or button is awaited, and its line.</summary>
    [SceneValue] public GameObject? listening;
    [SceneValue] public Label? listeningText;
    /// <summary>The aim-assist choices, one segment each in <see cref="AimAssistMode"/> order.</summary>
    public Toggle?[] aimAssistChoices = new Toggle?[AimAssistSetting.Names.Count];
    /// <summary>Per action, its two key cells and its pad cell, each a button with a label as child 0.</summary>
    public Button?[,] cells = new Button?[Enum.GetValues<BindableAction>().Length, PadSlot + 1];

    private BindableAction _action;
    private int _slot = -1;
    private bool _armed;

    /// <summary>Whether a key or button is awaited now.</summary>
    public bool Listening => _slot >= 0;

    protected override void OnEnable()
    {
        Refresh();
        Say("");
        StopListening();
    }

    protected override void OnDisable() => StopListening();

    /// <summary>Shows the stored choices on every control.</summary>
    public void Refresh()
    {
        var aim = MouseAimSettings.Load(World);
        mouseAimToggle?.SetIsOnWithoutNotify(aim.Enabled);
        invertToggle?.SetIsOnWithoutNotify(aim.Invert);
        sensitivitySlider?.SetValueWithoutNotify(aim.Sensitivity);
        ShowSensitivity(aim.Sensitivity);
        var assist = (int)AimAssistSetting.Load(World);
        for (var i = 0; i < aimAssistChoices.Length; i++)
        {
            aimAssistChoices[i]?.SetIsOnWithoutNotify(i == assist);
        }
        var bindings = ControlBindings.Load(World);
        foreach (var action in Enum.GetValues<BindableAction>())
        {
            for (var slot = 0; slot <= PadSlot; slot++)
            {
                if (cells[(int)action, slot] is not { } cell)
                {
                    continue;
                }
                var text = slot == PadSlot
                    ? bindings.PadOf(action) is { } pad ? ControlNames.Pad(pad) : "-"
                    : ControlNames.Key(bindings.KeyAt(action, slot));
                if (CellLabel(cell) is { } label)
                {
                    label.Text = text;
                }
                cell.Interactable = !ControlBindings.IsFixed(action, slot);
            }
        }
    }

    public void SetMouseAim(bool on) => World.Prefs.SetInt(InputPreferenceKeys.MouseAim, on ? 1 : 0);

    public void SetInvert(bool on) => World.Prefs.SetInt(InputPreferenceKeys.MouseInvert, on ? 1 : 0);

    public void SetAimAssist(AimAssistMode mode)
    {
        AimAssistSetting.Save(World, mode);
        World.Log.LogInformation("Controls: aim assist {Mode}", AimAssistSetting.Names[(int)mode]);
    }

    public void SetSensitivity(float value)
    {
        World.Prefs.SetFloat(InputPreferenceKeys.MouseSensitivity, value);
        ShowSensitivity(value);
    }

    /// <summary>A cell was chosen: wait for the next key (key slots) or gamepad button (the pad slot).</summary>
    public void Choose(BindableAction action, int slot)
    {
        if (ControlBindings.IsFixed(action, slot))
        {
            return;
        }
        _action = action;
        _slot = slot;
        // The press that chose the cell is still down: only a press after it counts.
        _armed = false;
        listening?.SetActive(true);
        World.Log.LogInformation("Controls: waiting for a {Device} for {Action}", slot == PadSlot ? "gamepad button" : "key", ControlNames.Action(action));
        if (listeningText is not null)
        {
            listeningText.Text = slot == PadSlot
                ? $"Press a gamepad button for {ControlNames.Action(action)}"
                : $"Press a key for {ControlNames.Action(action)}";
        }
    }

    /// <summary>Escape, the east button or the overlay's Cancel: nothing changes.</summary>
    public void CancelListening()
    {
        StopListening();
        Say("");
    }

    public void ResetToDefaults()
    {
        StopListening();
        ControlBindings.BuiltIn.Save(World);
        World.Prefs.SetInt(InputPreferenceKeys.MouseAim, InputPreferenceKeys.MouseAimDefault);
        World.Prefs.SetInt(InputPreferenceKeys.MouseInvert, InputPreferenceKeys.MouseInvertDefault);
        World.Prefs.SetFloat(InputPreferenceKeys.MouseSensitivity, InputPreferenceKeys.MouseSensitivityDefault);
        World.Prefs.SetInt(InputPreferenceKeys.AimAssist, InputPreferenceKeys.AimAssistDefault);
        Refresh();
        Say("Controls reset to the defaults");
    }

    protected override void Update()
    {
        if (!Listening)
        {
            return;
        }
        var input = World.Input;
        if (!_armed)
        {
            _armed = !AnyDown(input);
            return;
        }
        if (_slot == PadSlot)
        {
            foreach (var button in AllButtons)
            {
                if (input.WasPressed(button))
                {
                    // The press is the answer: nothing else on the screen acts on it too.
                    input.Consume(button);
                    Apply(ControlBindings.Load(World).WithPad(_action, button, out var said), said, ControlNames.Pad(button));
                    return;
                }
            }
            return;
        }
        foreach (var key in AllKeys)
        {
            if (key != Key.None && input.WasPressed(key))
            {
                input.Consume(key);
                Apply(ControlBindings.Load(World).WithKey(_action, _slot, key, out var said), said, ControlNames.Key(key));
                return;
            }
        }
    }

    private void Apply(ControlBindings? chosen, string said, string control)
    {
        var action = ControlNames.Action(_action);
        StopListening();
        if (chosen is not null)
        {
            chosen.Save(World);
            Refresh();
            World.Log.LogInformation("Controls: {Action} takes {Control} now{Notice}", action, control, said.Length == 0 ? "" : " (" + said + ")");
        }
        else
        {
            World.Log.LogInformation("Controls: {Control} refused for {Action} ({Notice})", control, action, said);
        }
        Say(said);
    }

    private void StopListening()
    {
        if (Listening && cells[(int)_action, _slot] is { } cell)
        {
            // Back to the cell that was chosen, not the top of the page.
            World.Ui.Select(cell);
        }
        _slot = -1;
        listening?.SetActive(false);
    }

    private void Say(string text)
    {
        if (notice is not null)
        {
            notice.Text = text.Length > 0 ? text : restingNotice;
            notice.Color = text.Length > 0 ? saidColor : restingColor;
        }
    }

    private void ShowSensitivity(float value)
    {
        if (sensitivityText is not null)
        {
            sensitivityText.Text = value.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static bool AnyDown(InputDevices input)
    {
        foreach (var key in AllKeys)
        {
            if (key != Key.None && input.IsDown(key))
            {
                return true;
            }
        }
        foreach (var button in AllButtons)
        {
            if (input.IsDown(button))
            {
                return true;
            }
        }
        return input.IsDown(PointerButton.Left);
    }

    private static Label? CellLabel(Button cell) =>
        cell.Transform.ChildCount > 0 ? cell.Transform.GetChild(0).GameObject.GetComponent<Label>() : null;
}
