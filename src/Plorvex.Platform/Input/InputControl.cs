/*
 * Translates binding path text into a small value and later reads that value from the device
 * state. TryParse splits the path into device and control name and hands the name to the keyboard,
 * gamepad or pointer parser, which chooses a kind and packs what identifies the control into Index
 * and Sub. Read switches on the kind and unpacks the same numbers, so the parsers and Read must
 * agree on their meaning. Scalars travel in X with Y at 0, which gives callers one return type for
 * buttons, sticks and pointer motion.
 */
using System.Numerics;

namespace Plorvex.Platform.Input;

/// <summary>
/// A control a binding path names, resolved once when the asset is read, so reading it each frame is a lookup
/// in <see cref="InputDevices"/> without strings or allocations.
/// </summary>
internal readonly record struct InputControl(InputControl.Kind Control, InputDeviceKind Device, int Index, int Sub = 0)
{
    /// <summary>
    /// The kind decides what Index and Sub mean. For Key, Button and PointerButton, Index is the
    /// number of the matching enum member; for triggers and sticks it is 0 for left and 1 for
    /// right. Sub is used by StickAxis (0 is X, 1 is Y) and StickDirection (0 up, 1 down, 2 left, 3
    /// right).
    /// </summary>
    internal enum Kind
    {
        Key,
        Button,
        Trigger,
        Stick,
        StickAxis,
        StickDirection,
        Dpad,
        PointerButton,
        PointerPosition,
        PointerDelta,
        Scroll,
    }

    /// <summary>Two-dimensional controls report a vector; every other control a scalar in X.</summary>
    public bool IsVector => Control is Kind.Stick or Kind.Dpad or Kind.PointerPosition or Kind.PointerDelta or Kind.Scroll;

    /// <summary>
    /// Keys and buttons go through IsDown, so a consumed press reads as 0 here until it is
    /// released. Axis values are not subject to consumption.
    /// </summary>
    public Vector2 Read(InputDevices devices)
    {
        switch (Control)
        {
            case Kind.Key:
                return new Vector2(devices.IsDown((Key)Index) ? 1f : 0f, 0f);
            case Kind.Button:
                return new Vector2(devices.IsDown((GamepadButton)Index) ? 1f : 0f, 0f);
            case Kind.Trigger:
                // A trigger may show up as a button, as an axis or as both, so the larger value is
                // used: pressed with the axis at 0.4 gives 1, and the axis alone gives 0.4.
                var pressed = devices.IsDown(Index == 0 ? GamepadButton.LeftTrigger : GamepadButton.RightTrigger) ? 1f : 0f;
                return new Vector2(MathF.Max(pressed, devices.Axis(Index == 0 ? GamepadAxis.LeftTrigger : GamepadAxis.RightTrigger)), 0f);
            case Kind.Stick:
                return ReadStick(devices, Index);
            case Kind.StickAxis:
                var stick = ReadStick(devices, Index);
                return new Vector2(Sub == 0 ? stick.X : stick.Y, 0f);
            case Kind.StickDirection:
                var s = ReadStick(devices, Index);
                // Turns the wanted direction into a positive number, and the Max below cuts off
                // the opposite half. For "left", a stick at X = -0.7 reads 0.7, while one at X =
                // 0.7 reads 0.
                var along = Sub switch { 0 => s.Y, 1 => -s.Y, 2 => -s.X, _ => s.X };
                return new Vector2(MathF.Max(0f, along), 0f);
            case Kind.Dpad:
                var x = (devices.IsDown(GamepadButton.DpadRight) ? 1f : 0f) - (devices.IsDown(GamepadButton.DpadLeft) ? 1f : 0f);
                var y = (devices.IsDown(GamepadButton.DpadUp) ? 1f : 0f) - (devices.IsDown(GamepadButton.DpadDown) ? 1f : 0f);
                var dpad = new Vector2(x, y);
                // A diagonal such as (1, 1) is scaled back to length 1, so it is no stronger than
                // a single direction; opposite directions held together cancel to 0.
                return dpad.LengthSquared() > 1f ? Vector2.Normalize(dpad) : dpad;
            case Kind.PointerButton:
                return new Vector2(devices.IsDown((PointerButton)Index) ? 1f : 0f, 0f);
            case Kind.PointerPosition:
                return devices.PointerPosition;
            case Kind.PointerDelta:
                return devices.PointerDelta;
            case Kind.Scroll:
                // The scroll amount goes into Y, although the control has only one number, because
                // IsVector counts scroll among the vectors.
                return new Vector2(0f, devices.ScrollDelta);
            default:
                return Vector2.Zero;
        }
    }

    private static Vector2 ReadStick(InputDevices devices, int stick) => stick == 0
        ? new Vector2(devices.Axis(GamepadAxis.LeftX), devices.Axis(GamepadAxis.LeftY))
        : new Vector2(devices.Axis(GamepadAxis.RightX), devices.Axis(GamepadAxis.RightY));

    /// <summary>Resolves a path such as "&lt;Keyboard&gt;/w" or "&lt;Gamepad&gt;/leftStick"; false for one we have no control for.</summary>
    public static bool TryParse(string path, out InputControl control)
    {
        // Set first because the early returns below still have to assign the out parameter.
        control = default;
        if (string.IsNullOrWhiteSpace(path) || path[0] != '<')
        {
            return false;
        }
        var close = path.IndexOf('>', StringComparison.Ordinal);
        // The length test must come before path[close + 1] is read: "<Keyboard>" ends at its
        // bracket and would otherwise be indexed past the end. "<Keyboard>/" passes here with an
        // empty name, which the device's parser then rejects.
        if (close < 0 || close + 2 > path.Length || path[close + 1] != '/')
        {
            return false;
        }
        // Device and control names are lowered once here, so the parsers below can compare with
        // lower-case literals only.
        var device = path[1..close].ToLowerInvariant();
        var rest = path[(close + 2)..].ToLowerInvariant();
        return device switch
        {
            "keyboard" => TryKeyboard(rest, out control),
            "gamepad" or "joystick" => TryGamepad(rest, out control),
            "mouse" or "pointer" or "touchscreen" => TryPointer(rest, out control),
            _ => false,
        };
    }

    private static bool TryKeyboard(string name, out InputControl control)
    {
        control = default;
        // An enum member cannot be named by a bare digit, so "1" is looked up as "digit1". This
        // also has to run before the numeric check below, which would refuse it.
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            name = "digit" + name;
        }
        // Maps other spellings to the member names of Key. A side-less "ctrl", "shift" or "alt"
        // means the left key alone, and the numpad's enter shares the main one.
        name = name switch
        {
            "ctrl" or "leftcontrol" => "leftctrl",
            "rightcontrol" => "rightctrl",
            "shift" => "leftshift",
            "alt" => "leftalt",
            "return" or "numpadenter" => "enter",
            "esc" => "escape",
            "up" => "uparrow",
            "down" => "downarrow",
            "left" => "leftarrow",
            "right" => "rightarrow",
            _ => name,
        };
        // Enum.TryParse also accepts numbers as text, so a name like "42" would become whatever
        // key has that value; the int test turns such names away. Key.None is refused because it
        // stands for no key.
        if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key) || key == Key.None || int.TryParse(name, out _))
        {
            return false;
        }
        control = new InputControl(Kind.Key, InputDeviceKind.Keyboard, (int)key);
        return true;
    }

    private static bool TryGamepad(string name, out InputControl control)
    {
        control = default;
        var parts = name.Split('/');
        if (parts[0] is "leftstick" or "rightstick")
        {
            var stick = parts[0] == "leftstick" ? 0 : 1;
            if (parts.Length == 1)
            {
                control = new InputControl(Kind.Stick, InputDeviceKind.Gamepad, stick);
                return true;
            }
            // Axes are numbered from 10 to keep them apart from directions 0 to 3 within one
            // switch; the offset comes off again below, so "leftstick/y" gives 11 and is stored as
            // StickAxis with Sub 1. Unknown names give -1 and fail, as does a third path segment.
            var sub = parts[1] switch { "x" => 10, "y" => 11, "up" => 0, "down" => 1, "left" => 2, "right" => 3, _ => -1 };
            if (sub < 0 || parts.Length > 2)
            {
                return false;
            }
            control = sub >= 10
                ? new InputControl(Kind.StickAxis, InputDeviceKind.Gamepad, stick, sub - 10)
                : new InputControl(Kind.StickDirection, InputDeviceKind.Gamepad, stick, sub);
            return true;
        }
        if (parts.Length > 2)
        {
            return false;
        }
        if (parts[0] == "dpad")
        {
            if (parts.Length == 1)
            {
                control = new InputControl(Kind.Dpad, InputDeviceKind.Gamepad, 0);
                return true;
            }
            // Joins "dpad/up" into "dpadup" so that the button table below handles single
            // directions; they become plain buttons, not part of the Dpad vector.
            name = "dpad" + parts[1];
        }
        else if (parts.Length > 1)
        {
            return false;
        }
        if (name is "lefttrigger" or "righttrigger")
        {
            control = new InputControl(Kind.Trigger, InputDeviceKind.Gamepad, name == "lefttrigger" ? 0 : 1);
            return true;
        }
        // A bare "x" or "y" is a face button here; the stick axes of the same name have already
        // returned above.
        GamepadButton? button = name switch
        {
            "buttonsouth" or "a" or "cross" => GamepadButton.South,
            "buttoneast" or "b" or "circle" => GamepadButton.East,
            "buttonwest" or "x" or "square" => GamepadButton.West,
            "buttonnorth" or "y" or "triangle" => GamepadButton.North,
            "dpadup" => GamepadButton.DpadUp,
            "dpaddown" => GamepadButton.DpadDown,
            "dpadleft" => GamepadButton.DpadLeft,
            "dpadright" => GamepadButton.DpadRight,
            "leftshoulder" => GamepadButton.LeftShoulder,
            "rightshoulder" => GamepadButton.RightShoulder,
            "start" => GamepadButton.Start,
            "select" => GamepadButton.Select,
            "leftstickpress" => GamepadButton.LeftStick,
            "rightstickpress" => GamepadButton.RightStick,
            _ => null,
        };
        if (button is not { } b)
        {
            return false;
        }
        control = new InputControl(Kind.Button, InputDeviceKind.Gamepad, (int)b);
        return true;
    }

    private static bool TryPointer(string name, out InputControl control)
    {
        // Touch paths share the mouse's controls: "primarytouch/press" reads the left button. The
        // device name is not passed in, so these names work alike after mouse, pointer and
        // touchscreen.
        control = name switch
        {
            "leftbutton" or "press" or "primarytouch/press" or "primarybutton" => new InputControl(Kind.PointerButton, InputDeviceKind.Pointer, (int)PointerButton.Left),
            "rightbutton" or "secondarybutton" => new InputControl(Kind.PointerButton, InputDeviceKind.Pointer, (int)PointerButton.Right),
            "middlebutton" => new InputControl(Kind.PointerButton, InputDeviceKind.Pointer, (int)PointerButton.Middle),
            "position" or "primarytouch/position" => new InputControl(Kind.PointerPosition, InputDeviceKind.Pointer, 0),
            "delta" or "primarytouch/delta" => new InputControl(Kind.PointerDelta, InputDeviceKind.Pointer, 0),
            "scroll" => new InputControl(Kind.Scroll, InputDeviceKind.Pointer, 0),
            _ => new InputControl((Kind)(-1), InputDeviceKind.Pointer, -1),
        };
        // Known names carry an Index of 0 or more and only the fallback has -1, so the sign tells
        // whether the name was found. On false the control is not the default value, and Read
        // would return zero for its kind.
        return control.Index >= 0;
    }
}
