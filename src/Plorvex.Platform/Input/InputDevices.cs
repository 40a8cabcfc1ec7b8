using System.Numerics;

namespace Plorvex.Platform.Input;

/// <summary>
/// Keyboard, pointer and gamepad state for the current frame and the one before, polled at the start of every
/// frame from the physical source and the <see cref="Virtual"/> device. Reading it allocates nothing.
/// <para>Input is used once: a key, gamepad button or pointer button that the UI took this frame (the topmost
/// screen's back key, a press on a control; see <c>UiSystem</c>) is <see cref="Consume(Key)">consumed</see>, and
/// reads as up to everyone else, input actions included, until it is released. So a component asking
/// <c>WasPressed(Key.Escape)</c> only sees an Escape that no screen used.</para>
/// </summary>
public sealed class InputDevices
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    internal static readonly int PointerButtonCount = Enum.GetValues<PointerButton>().Length;
    internal static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    private bool[] _keys = new bool[KeyCount];
    private bool[] _previousKeys = new bool[KeyCount];
    private bool[] _buttons = new bool[ButtonCount];
    private bool[] _previousButtons = new bool[ButtonCount];
    private bool[] _pointer = new bool[PointerButtonCount];
    private bool[] _previousPointer = new bool[PointerButtonCount];
    // Presses the source saw as events this poll: each counts as down for this frame even when it was let go
    // before the poll (a tap shorter than a frame), and as a new press even when the control was down before.
    private readonly bool[] _keyPresses = new bool[KeyCount];
    private readonly bool[] _buttonPresses = new bool[ButtonCount];
    private readonly bool[] _pointerPresses = new bool[PointerButtonCount];
    private readonly float[] _axes = new float[AxisCount];
    private readonly bool[] _consumedKeys = new bool[KeyCount];
    private readonly bool[] _consumedButtons = new bool[ButtonCount];
    private readonly bool[] _consumedPointer = new bool[PointerButtonCount];
    private bool _wasGamepadConnected;
    private readonly char[] _text = new char[64];
    private int _textLength;
    private bool _captureWanted;
    private bool _captureApplied;
    private int _settleFrames;

    public VirtualDevice Virtual { get; } = new();

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public bool GamepadConnected { get; private set; }

    /// <summary>The text typed this frame, in order, as the keyboard layout gives it (control characters left out).</summary>
    public ReadOnlySpan<char> TypedText => _text.AsSpan(0, _textLength);

    /// <summary>
    /// Whether the pointer is held in the window for aiming (hidden, relative motion only). The UI ignores the
    /// pointer meanwhile, so motion and clicks go to the game alone.
    /// </summary>
    public bool PointerCaptured => _captureWanted;

    /// <summary>
    /// Whether the next poll counts pointer motion: false while the jump of a capture taken or given back is let go
    /// by, and when a change of capture has been asked for and not applied yet.
    /// </summary>
    public bool PointerMotionCounts => _settleFrames == 0 && _captureApplied == _captureWanted;

    /// <summary>
    /// The kind of device the player last pressed a key or button on (a mouse button counts as the keyboard's side);
    /// pointer motion and sticks never switch it.
    /// </summary>
    public InputDeviceKind LastDevice { get; private set; } = InputDeviceKind.Keyboard;

    /// <summary>
    /// Whether the latest press was a pointer button (a click or a touch): the prompts still name the keys then, but
    /// controls drawn for the pointer are worth showing. A key or a gamepad button takes it back.
    /// </summary>
    public bool PointerPressedLast { get; private set; }

    /// <summary>Asks for the pointer to be captured or released; applied at the next poll.</summary>
    public void CapturePointer(bool captured) => _captureWanted = captured;

    /// <summary>A gamepad was plugged in (true) or pulled out (false) at this frame's poll.</summary>
    public event Action<bool>? GamepadConnectionChanged;

    /// <summary>
    /// Raised after every poll, before the UI takes its input: for shortcuts that belong to no screen (the window's
    /// own keys), which consume what they use so no control sees it.
    /// </summary>
    public event Action<InputDevices>? Polled;

    public bool IsDown(Key key) => RawDown(key) && !_consumedKeys[(int)key];
    public bool WasPressed(Key key) => RawPressed(key) && !_consumedKeys[(int)key];
    public bool WasReleased(Key key) => RawReleased(key) && !_consumedKeys[(int)key];

    public bool IsDown(GamepadButton button) => RawDown(button) && !_consumedButtons[(int)button];
    public bool WasPressed(GamepadButton button) => RawPressed(button) && !_consumedButtons[(int)button];
    public bool WasReleased(GamepadButton button) => RawReleased(button) && !_consumedButtons[(int)button];

    public bool IsDown(PointerButton button) => RawDown(button) && !_consumedPointer[(int)button];
    public bool WasPressed(PointerButton button) => RawPressed(button) && !_consumedPointer[(int)button];
    public bool WasReleased(PointerButton button) => RawReleased(button) && !_consumedPointer[(int)button];

    /// <summary>
    /// Takes the key's current press: until it is released (its release frame included) it reads as up to every
    /// reader. Does nothing while the key is up.
    /// </summary>
    public void Consume(Key key) => _consumedKeys[(int)key] |= RawDown(key) || RawReleased(key);
    public void Consume(GamepadButton button) => _consumedButtons[(int)button] |= RawDown(button) || RawReleased(button);
    public void Consume(PointerButton button) => _consumedPointer[(int)button] |= RawDown(button) || RawReleased(button);

    public bool IsConsumed(Key key) => _consumedKeys[(int)key];
    public bool IsConsumed(GamepadButton button) => _consumedButtons[(int)button];
    public bool IsConsumed(PointerButton button) => _consumedPointer[(int)button];

    // What the devices report whoever took it; for the UI, which consumes and still has to follow its own presses.
    internal bool RawDown(Key key) => _keys[(int)key];
    internal bool RawPressed(Key key) => _keys[(int)key] && (!_previousKeys[(int)key] || _keyPresses[(int)key]);
    internal bool RawReleased(Key key) => !_keys[(int)key] && _previousKeys[(int)key];
    internal bool RawDown(GamepadButton button) => _buttons[(int)button];
    internal bool RawPressed(GamepadButton button) => _buttons[(int)button] && (!_previousButtons[(int)button] || _buttonPresses[(int)button]);
    internal bool RawReleased(GamepadButton button) => !_buttons[(int)button] && _previousButtons[(int)button];
    internal bool RawDown(PointerButton button) => _pointer[(int)button];
    internal bool RawPressed(PointerButton button) => _pointer[(int)button] && (!_previousPointer[(int)button] || _pointerPresses[(int)button]);
    internal bool RawReleased(PointerButton button) => !_pointer[(int)button] && _previousPointer[(int)button];

    public float Axis(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>True if any key, gamepad button or pointer button went down this frame and nothing consumed it.</summary>
    public bool AnyPressed
    {
        get
        {
            for (var i = 1; i < _keys.Length; i++)
            {
                if (RawPressed((Key)i) && !_consumedKeys[i])
                {
                    return true;
                }
            }
            for (var i = 0; i < _buttons.Length; i++)
            {
                if (RawPressed((GamepadButton)i) && !_consumedButtons[i])
                {
                    return true;
                }
            }
            return WasPressed(PointerButton.Left);
        }
    }

    /// <summary>Frame step 1: the current state becomes the previous one, then the sources are read.</summary>
    public void Poll(IInputSource? source)
    {
        (_keys, _previousKeys) = (_previousKeys, _keys);
        (_buttons, _previousButtons) = (_previousButtons, _buttons);
        (_pointer, _previousPointer) = (_previousPointer, _pointer);
        Array.Clear(_keys);
        Array.Clear(_buttons);
        Array.Clear(_pointer);
        Array.Clear(_keyPresses);
        Array.Clear(_buttonPresses);
        Array.Clear(_pointerPresses);
        Array.Clear(_axes);
        var lastPointer = PointerPosition;
        ScrollDelta = 0f;
        GamepadConnected = false;
        _textLength = 0;

        if (source is IPointerCapture capture && _captureApplied != _captureWanted)
        {
            capture.SetPointerCaptured(_captureWanted);
        }
        if (_captureApplied != _captureWanted)
        {
            _captureApplied = _captureWanted;
            // The cursor jumps when it is taken or given back: no motion is counted for that jump.
            _settleFrames = 2;
        }
        source?.Read(this);

        var v = Virtual;
        for (var i = 0; i < _keys.Length; i++)
        {
            _keys[i] |= v.Keys[i];
            if (v.TappedKeys[i])
            {
                v.TappedKeys[i] = false;
                PressKey((Key)i);
            }
        }
        for (var i = 0; i < _buttons.Length; i++)
        {
            _buttons[i] |= v.Buttons[i];
            if (v.TappedButtons[i])
            {
                v.TappedButtons[i] = false;
                PressButton((GamepadButton)i);
            }
        }
        for (var i = 0; i < _pointer.Length; i++)
        {
            _pointer[i] |= v.PointerButtons[i];
            if (v.TappedPointerButtons[i])
            {
                v.TappedPointerButtons[i] = false;
                PressPointerButton((PointerButton)i);
            }
        }
        for (var i = 0; i < _axes.Length; i++)
        {
            if (v.Axes[i] != 0f)
            {
                _axes[i] = v.Axes[i];
            }
        }
        if (v.PointerPosition is { } position)
        {
            PointerPosition = position;
        }
        ScrollDelta += v.Scroll;
        GamepadConnected |= v.GamepadConnected;
        while (v.PendingText.TryDequeue(out var typed))
        {
            AddText(typed);
        }
        PointerDelta = PointerPosition - lastPointer;
        if (_settleFrames > 0)
        {
            _settleFrames--;
            PointerDelta = Vector2.Zero;
        }
        NoteLastDevice();
        // A consumption lasts through the release frame; once that has passed the control is free again.
        ReleaseConsumed(_consumedKeys, _previousKeys);
        ReleaseConsumed(_consumedButtons, _previousButtons);
        ReleaseConsumed(_consumedPointer, _previousPointer);
        if (GamepadConnected != _wasGamepadConnected)
        {
            _wasGamepadConnected = GamepadConnected;
            GamepadConnectionChanged?.Invoke(GamepadConnected);
        }
        Polled?.Invoke(this);
    }

    private void NoteLastDevice()
    {
        // Only a real press switches the prompts: a resting stick or a nudged mouse must not make them flicker.
        for (var i = 1; i < _keys.Length; i++)
        {
            if (RawPressed((Key)i))
            {
                LastDevice = InputDeviceKind.Keyboard;
                PointerPressedLast = false;
                return;
            }
        }
        for (var i = 0; i < _pointer.Length; i++)
        {
            if (RawPressed((PointerButton)i))
            {
                LastDevice = InputDeviceKind.Keyboard;
                PointerPressedLast = true;
                return;
            }
        }
        for (var i = 0; i < _buttons.Length; i++)
        {
            if (RawPressed((GamepadButton)i) && !Virtual.QuietButtons[i])
            {
                LastDevice = InputDeviceKind.Gamepad;
                PointerPressedLast = false;
                return;
            }
        }
    }

    private static void ReleaseConsumed(bool[] consumed, bool[] previous)
    {
        for (var i = 0; i < consumed.Length; i++)
        {
            if (consumed[i] && !previous[i])
            {
                consumed[i] = false;
            }
        }
    }

    // Written by physical sources during Read.
    public void SetKey(Key key, bool down) => _keys[(int)key] |= down;
    public void SetButton(GamepadButton button, bool down) => _buttons[(int)button] |= down;
    public void SetPointerButton(PointerButton button, bool down) => _pointer[(int)button] |= down;
    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = value;

    /// <summary>
    /// A press the source saw as an event since the last poll: the key counts as down for this frame even if it was
    /// already let go (a tap shorter than a frame still acts), and as pressed this frame; several presses count once.
    /// </summary>
    public void PressKey(Key key)
    {
        _keys[(int)key] = true;
        _keyPresses[(int)key] = true;
    }

    /// <summary>As <see cref="PressKey"/>, for a gamepad button.</summary>
    public void PressButton(GamepadButton button)
    {
        _buttons[(int)button] = true;
        _buttonPresses[(int)button] = true;
    }

    /// <summary>As <see cref="PressKey"/>, for a pointer button.</summary>
    public void PressPointerButton(PointerButton button)
    {
        _pointer[(int)button] = true;
        _pointerPresses[(int)button] = true;
    }
    public void SetPointer(Vector2 position, float scroll)
    {
        PointerPosition = position;
        ScrollDelta += scroll;
    }
    public void SetGamepadConnected(bool connected) => GamepadConnected |= connected;

    /// <summary>One typed character (a Unicode code point); control characters and what does not fit this frame are dropped.</summary>
    public void AddText(int codePoint)
    {
        if (!System.Text.Rune.IsValid(codePoint) || System.Text.Rune.IsControl(new System.Text.Rune(codePoint)))
        {
            return;
        }
        var rune = new System.Text.Rune(codePoint);
        if (_textLength + rune.Utf16SequenceLength <= _text.Length)
        {
            _textLength += rune.EncodeToUtf16(_text.AsSpan(_textLength));
        }
    }
}
