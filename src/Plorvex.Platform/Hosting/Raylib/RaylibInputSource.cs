using Plorvex.Platform.Input;
using Raylib_cs;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse (and touch, which Raylib reports as the mouse) and first gamepad, and captures
/// the mouse for aiming. A press counts even when it is let go before the frame reads the devices: keys come from the
/// window library's queue of key presses, and between frames <see cref="Pump"/> keeps polling so a mouse or gamepad
/// button pressed and let go while the frame waits is seen as well.
/// </summary>
internal sealed class RaylibInputSource : IInputSource, IPointerCapture
{
    private const float StickDeadZone = 0.15f;
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    // Our key for each of the window library's key codes (None for those the game does not use).
    private static readonly Key[] FromRaylib = BuildReverseMap();

    private static readonly (PointerButton Ours, MouseButton Raylib)[] MouseMap =
    [
        (PointerButton.Left, MouseButton.Left), (PointerButton.Right, MouseButton.Right), (PointerButton.Middle, MouseButton.Middle),
    ];

    // What the polls since the last Read saw, for the next Read.
    private readonly bool[] _pressedKeys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pressedButtons = new bool[Enum.GetValues<Input.GamepadButton>().Length];
    private readonly bool[] _pressedPointer = new bool[Enum.GetValues<PointerButton>().Length];
    private readonly int[] _typed = new int[64];
    private int _typedCount;
    private float _scroll;
    // Whether the last poll's button edges and wheel are already taken (by a Pump that polled since the frame's own).
    private bool _lastPollTaken;
    private bool _screenshotKey;
    private bool _closeSeen;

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

    /// <summary>
    /// Polls the window library once more between frames, keeping what the poll before it saw (presses, typed text,
    /// the wheel, a press of the close button), so nothing pressed while the frame waits is lost.
    /// </summary>
    public void Pump()
    {
        TakeQueues();
        if (!_lastPollTaken)
        {
            TakeLastPoll();
        }
        // The library forgets a press of the close button at its next poll: the one the last poll saw is kept first.
        _closeSeen |= Raylib_cs.Raylib.WindowShouldClose();
        Raylib_cs.Raylib.PollInputEvents();
        TakeLastPoll();
        _lastPollTaken = true;
        _closeSeen |= Raylib_cs.Raylib.WindowShouldClose();
    }

    /// <summary>True once per press of the window's close button, whichever poll saw it.</summary>
    public bool TakeCloseRequest()
    {
        var close = _closeSeen || Raylib_cs.Raylib.WindowShouldClose();
        _closeSeen = false;
        return close;
    }

    /// <summary>True once per press of the screenshot key (F12), whichever poll saw it.</summary>
    public bool TakeScreenshotKey()
    {
        TakeQueues();
        var pressed = _screenshotKey;
        _screenshotKey = false;
        return pressed;
    }

    public void Read(InputDevices devices)
    {
        TakeQueues();
        if (!_lastPollTaken)
        {
            TakeLastPoll();
        }
        _lastPollTaken = false;
        foreach (var (key, raylib) in KeyMap)
        {
            if (Raylib_cs.Raylib.IsKeyDown(raylib))
            {
                devices.SetKey(key, true);
            }
        }
        for (var i = 1; i < _pressedKeys.Length; i++)
        {
            if (_pressedKeys[i])
            {
                _pressedKeys[i] = false;
                devices.PressKey((Key)i);
            }
        }
        for (var i = 0; i < _typedCount; i++)
        {
            devices.AddText(_typed[i]);
        }
        _typedCount = 0;
        devices.SetPointer(Raylib_cs.Raylib.GetMousePosition(), _scroll);
        _scroll = 0f;
        foreach (var (ours, raylib) in MouseMap)
        {
            devices.SetPointerButton(ours, Raylib_cs.Raylib.IsMouseButtonDown(raylib));
            if (_pressedPointer[(int)ours])
            {
                _pressedPointer[(int)ours] = false;
                devices.PressPointerButton(ours);
            }
        }

        if (!Raylib_cs.Raylib.IsGamepadAvailable(0))
        {
            Array.Clear(_pressedButtons);
            return;
        }
        devices.SetGamepadConnected(true);
        foreach (var (ours, raylib) in ButtonMap)
        {
            if (Raylib_cs.Raylib.IsGamepadButtonDown(0, raylib))
            {
                devices.SetButton(ours, true);
            }
            if (_pressedButtons[(int)ours])
            {
                _pressedButtons[(int)ours] = false;
                devices.PressButton(ours);
            }
        }
        devices.SetAxis(Input.GamepadAxis.LeftX, DeadZone(Raylib_cs.Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.LeftX)));
        // Raylib's stick Y grows downwards; ours grows upwards.
        devices.SetAxis(Input.GamepadAxis.LeftY, -DeadZone(Raylib_cs.Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.LeftY)));
        devices.SetAxis(Input.GamepadAxis.RightX, DeadZone(Raylib_cs.Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.RightX)));
        devices.SetAxis(Input.GamepadAxis.RightY, -DeadZone(Raylib_cs.Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.RightY)));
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

    // The key presses and typed characters the library queued at its last poll; the next poll empties its queues.
    private void TakeQueues()
    {
        for (var code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (code == (int)KeyboardKey.F12)
            {
                _screenshotKey = true;
            }
            if (code > 0 && code < FromRaylib.Length && FromRaylib[code] != Key.None)
            {
                _pressedKeys[(int)FromRaylib[code]] = true;
            }
        }
        for (var typed = Raylib_cs.Raylib.GetCharPressed(); typed != 0; typed = Raylib_cs.Raylib.GetCharPressed())
        {
            if (_typedCount < _typed.Length)
            {
                _typed[_typedCount++] = typed;
            }
        }
    }

    // The buttons that went down at the last poll and its wheel motion: the library keeps no queue of them.
    private void TakeLastPoll()
    {
        _scroll += Raylib_cs.Raylib.GetMouseWheelMove();
        foreach (var (ours, raylib) in MouseMap)
        {
            _pressedPointer[(int)ours] |= Raylib_cs.Raylib.IsMouseButtonPressed(raylib);
        }
        if (Raylib_cs.Raylib.IsGamepadAvailable(0))
        {
            foreach (var (ours, raylib) in ButtonMap)
            {
                _pressedButtons[(int)ours] |= Raylib_cs.Raylib.IsGamepadButtonPressed(0, raylib);
            }
        }
    }

    private static Key[] BuildReverseMap()
    {
        var largest = 0;
        foreach (var (_, raylib) in KeyMap)
        {
            largest = Math.Max(largest, (int)raylib);
        }
        var map = new Key[largest + 1];
        foreach (var (key, raylib) in KeyMap)
        {
            map[(int)raylib] = key;
        }
        return map;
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
