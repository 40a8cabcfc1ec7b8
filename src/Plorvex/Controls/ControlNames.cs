using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.UI;

namespace Plorvex.Controls;

/// <summary>
/// How keys, gamepad buttons and the bindable actions are named on screen, and the prompts that name the controls
/// actually bound on the device the player last pressed something on.
/// </summary>
public static class ControlNames
{
    public static string Action(BindableAction action) => action switch
    {
        BindableAction.TurnLeft => "Turn left",
        BindableAction.TurnRight => "Turn right",
        BindableAction.Fire => "Fire",
        _ => "Pause",
    };

    public static string Key(Key key) => key switch
    {
        Platform.Input.Key.None => "-",
        Platform.Input.Key.Escape => "Esc",
        Platform.Input.Key.LeftArrow => "Left",
        Platform.Input.Key.RightArrow => "Right",
        Platform.Input.Key.UpArrow => "Up",
        Platform.Input.Key.DownArrow => "Down",
        Platform.Input.Key.LeftShift => "Left Shift",
        Platform.Input.Key.RightShift => "Right Shift",
        Platform.Input.Key.LeftCtrl => "Left Ctrl",
        Platform.Input.Key.RightCtrl => "Right Ctrl",
        Platform.Input.Key.PageUp => "Page Up",
        Platform.Input.Key.PageDown => "Page Down",
        >= Platform.Input.Key.Digit0 and <= Platform.Input.Key.Digit9 => ((int)(key - Platform.Input.Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    private static readonly string[] Glyphs = MakeGlyphs();

    /// <summary>The character that stands for the button's picture in text (its sprite is the game's art).</summary>
    public static char Glyph(GamepadButton button) => (char)(InlineSprite.First + (int)button);

    /// <summary>The button as a prompt shows it: its picture, drawn in the line of text.</summary>
    public static string Pad(GamepadButton button) => Glyphs[(int)button];

    /// <summary>The button's control path in an action asset.</summary>
    public static string PadPath(GamepadButton button) => button switch
    {
        GamepadButton.South => "buttonSouth",
        GamepadButton.East => "buttonEast",
        GamepadButton.West => "buttonWest",
        GamepadButton.North => "buttonNorth",
        GamepadButton.DpadUp => "dpad/up",
        GamepadButton.DpadDown => "dpad/down",
        GamepadButton.DpadLeft => "dpad/left",
        GamepadButton.DpadRight => "dpad/right",
        GamepadButton.LeftShoulder => "leftShoulder",
        GamepadButton.RightShoulder => "rightShoulder",
        GamepadButton.LeftTrigger => "leftTrigger",
        GamepadButton.RightTrigger => "rightTrigger",
        GamepadButton.Start => "start",
        GamepadButton.Select => "select",
        GamepadButton.LeftStick => "leftStickPress",
        _ => "rightStickPress",
    };

    private static string[] MakeGlyphs()
    {
        var buttons = Enum.GetValues<GamepadButton>();
        var glyphs = new string[buttons.Length];
        foreach (var button in buttons)
        {
            glyphs[(int)button] = Glyph(button).ToString();
        }
        return glyphs;
    }

    /// <summary>"A or Left": the action's keys; with the gamepad last used, its button instead.</summary>
    public static string Of(ControlBindings bindings, BindableAction action, InputDeviceKind device)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        if (device == InputDeviceKind.Gamepad)
        {
            return bindings.PadOf(action) is { } pad ? Pad(pad) : "-";
        }
        var first = bindings.KeyAt(action, 0);
        var second = bindings.KeyAt(action, 1);
        if (first == Platform.Input.Key.None)
        {
            return Key(second);
        }
        return second == Platform.Input.Key.None ? Key(first) : Key(first) + " or " + Key(second);
    }

    /// <summary>"A and D or Left and Right": the turn keys slot by slot.</summary>
    private static string KeyPairs(ControlBindings bindings)
    {
        var text = "";
        for (var slot = 0; slot < ControlBindings.KeySlots; slot++)
        {
            var left = bindings.KeyAt(BindableAction.TurnLeft, slot);
            var right = bindings.KeyAt(BindableAction.TurnRight, slot);
            if (left == Platform.Input.Key.None || right == Platform.Input.Key.None)
            {
                continue;
            }
            text += (text.Length > 0 ? " or " : "") + Key(left) + " and " + Key(right);
        }
        return text.Length > 0 ? text : "the turn keys";
    }

    /// <summary>
    /// Fills a prompt's placeholders with the controls bound now, for the device last used: {left}, {right}, {fire},
    /// {pause}, {turn} ("A and D" / "the left stick"), {mouse} (", or with the mouse", while mouse aim is on), and
    /// {arrows} and {firebutton}, naming the on-screen controls only while they are drawn.
    /// </summary>
    public static string Fill(string template, World world)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(world);
        var bindings = ControlBindings.Load(world);
        var device = world.Input.LastDevice;
        var pad = device == InputDeviceKind.Gamepad;
        var turn = pad ? "the left stick or " + Of(bindings, BindableAction.TurnLeft, device) + " and " + Of(bindings, BindableAction.TurnRight, device) : KeyPairs(bindings);
        var mouse = !pad && MouseAimSettings.Load(world).Enabled;
        var onScreen = OnScreenControlsShown.Wanted(world);
        return template
            .Replace("{left}", Of(bindings, BindableAction.TurnLeft, device), StringComparison.Ordinal)
            .Replace("{right}", Of(bindings, BindableAction.TurnRight, device), StringComparison.Ordinal)
            .Replace("{fire}", Of(bindings, BindableAction.Fire, device), StringComparison.Ordinal)
            .Replace("{pause}", Of(bindings, BindableAction.Pause, device), StringComparison.Ordinal)
            .Replace("{turn}", turn, StringComparison.Ordinal)
            .Replace("{mouse}", mouse ? ", or with the mouse" : "", StringComparison.Ordinal)
            .Replace("{click}", mouse ? ", the left mouse button" : "", StringComparison.Ordinal)
            .Replace("{arrows}", onScreen ? " The arrow buttons down on the left turn you too." : "", StringComparison.Ordinal)
            .Replace("{firebutton}", onScreen ? ", or the big FIRE button" : "", StringComparison.Ordinal);
    }
}
