/*
 * Copies the current state of Raylib's devices into an InputDevices each time Read is called,
 * translating keys and buttons through two static tables. Keyboard, typed text and pointer come
 * first; the gamepad follows only if one is connected in slot 0. Stick values pass a dead zone and
 * are turned to Y up, and triggers are rescaled to 0 to 1. Pointer capture is separate and simply
 * switches the window's cursor mode.
 */
using Plorvex.Platform.Input;
using Raylib_cs;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>Reads the window's keyboard, mouse (and touch, which Raylib reports as the mouse) and first gamepad, and captures the mouse for aiming.</summary>
internal sealed class RaylibInputSource : IInputSource, IPointerCapture
{
    /// <summary>
    /// Stick values closer to zero than this read as 0, which hides the drift of a stick at rest.
    /// </summary>
    private const float StickDeadZone = 0.15f;
    /// <summary>
    /// Built once, when the type is first used, and walked in full at every Read.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Raylib names the face buttons by their place on the right side of the pad, so South is
    /// RightFaceDown. Its Trigger1 buttons are the shoulders and its Trigger2 buttons the triggers,
    /// which are also read as axes in Read.
    /// </summary>
    private static readonly (Input.GamepadButton Ours, RlGamepadButton Raylib)[] ButtonMap =
    [
        (Input.GamepadButton.South, RlGamepadButton.RightFaceDown),
        (Input.GamepadButton.East, RlGamepadButton.RightFaceRight),
        (Input.GamepadButton.West, RlGamepadButton.RightFaceLeft),
        (Input.GamepadButton.North, RlGamepadButton.RightFaceUp),
        (Input.GamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (Input.GamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (Input.GamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (Input.GamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
        (Input.GamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1),
        (Input.GamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (Input.GamepadButton.LeftTrigger, RlGamepadButton.LeftTrigger2),
        (Input.GamepadButton.RightTrigger, RlGamepadButton.RightTrigger2),
        (Input.GamepadButton.Start, RlGamepadButton.MiddleRight),
        (Input.GamepadButton.Select, RlGamepadButton.MiddleLeft),
        (Input.GamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (Input.GamepadButton.RightStick, RlGamepadButton.RightThumb),
    ];

    public void Read(InputDevices devices)
    {
        // Only held keys are passed on; a key that is up shows as the absence of a call.
        foreach (var (key, raylib) in KeyMap)
        {
            if (Raylib_cs.Raylib.IsKeyDown(raylib))
            {
                devices.SetKey(key, true);
            }
        }
        // Raylib queues typed characters and returns 0 once the queue is empty. Several can arrive
        // within one frame, so the loop drains them all; each is a Unicode code point.
        for (var typed = Raylib_cs.Raylib.GetCharPressed(); typed != 0; typed = Raylib_cs.Raylib.GetCharPressed())
        {
            devices.AddText(typed);
        }
        devices.SetPointer(Raylib_cs.Raylib.GetMousePosition(), Raylib_cs.Raylib.GetMouseWheelMove());
        devices.SetPointerButton(PointerButton.Left, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        devices.SetPointerButton(PointerButton.Right, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        devices.SetPointerButton(PointerButton.Middle, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));

        // Without a pad neither the connected flag, the buttons nor the axes are set in this read.
        if (!Raylib_cs.Raylib.IsGamepadAvailable(0))
        {
            return;
        }
        devices.SetGamepadConnected(true);
        foreach (var (ours, raylib) in ButtonMap)
        {
            if (Raylib_cs.Raylib.IsGamepadButtonDown(0, raylib))
            {
                devices.SetButton(ours, true);
            }
        }
        devices.SetAxis(Input.GamepadAxis.LeftX, DeadZone(Raylib_cs.Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.LeftX)));
        // Raylib's stick Y grows downwards; ours grows upwards.
        devices.SetAxis(Input.GamepadAxis.LeftY, -DeadZone(Raylib_cs.Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.LeftY)));
        devices.SetAxis(Input.GamepadAxis.RightX, DeadZone(Raylib_cs.Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.RightX)));
        devices.SetAxis(Input.GamepadAxis.RightY, -DeadZone(Raylib_cs.Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.RightY)));
        // Raylib gives triggers as -1 at rest to 1 fully pressed; this maps -1 to 0, 0 to 0.5 and
        // 1 to 1. No dead zone is applied.
        devices.SetAxis(Input.GamepadAxis.LeftTrigger, (Raylib_cs.Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.LeftTrigger) + 1f) / 2f);
        devices.SetAxis(Input.GamepadAxis.RightTrigger, (Raylib_cs.Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.RightTrigger) + 1f) / 2f);
    }

    public void SetPointerCaptured(bool captured)
    {
        // Disabled, the cursor is hidden and held in the window; its position keeps counting the relative motion.
        if (captured)
        {
            Raylib_cs.Raylib.DisableCursor();
        }
        else
        {
            Raylib_cs.Raylib.EnableCursor();
        }
    }

    /// <summary>
    /// Values outside the zone are not rescaled: 0.14 becomes 0 while 0.15 stays 0.15, so the
    /// output jumps at the edge.
    /// </summary>
    private static float DeadZone(float value) => MathF.Abs(value) < StickDeadZone ? 0f : value;

    /// <summary>
    /// Letters, digits and function keys are paired by their offset from the start of the run, for
    /// example Key.C is Key.A + 2 and becomes KeyboardKey.A + 2. This needs both enums to keep each
    /// run unbroken and in the same order; keys outside such runs are listed by hand.
    /// </summary>
    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++)
        {
            map.Add((k, KeyboardKey.A + (k - Key.A)));
        }
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        }
        for (var k = Key.F1; k <= Key.F12; k++)
        {
            map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        }
        map.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftCtrl, KeyboardKey.LeftControl), (Key.RightCtrl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        ]);
        return map.ToArray();
    }
}
