using System.Numerics;

namespace Plorvex.Platform.Input;

/// <summary>
/// Keyboard, pointer and gamepad state for the current frame and the one before, polled at the start of every
/// frame from the physical source and the <see cref="Virtual"/> device. Reading it allocates nothing.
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
    private readonly float[] _axes = new float[AxisCount];
    private bool _wasGamepadConnected;

    public VirtualDevice Virtual { get; } = new();

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public bool GamepadConnected { get; private set; }

    /// <summary>A gamepad was plugged in (true) or pulled out (false) at this frame's poll.</summary>
    public event Action<bool>? GamepadConnectionChanged;

    public bool IsDown(Key key) => _keys[(int)key];
    public bool WasPressed(Key key) => _keys[(int)key] && !_previousKeys[(int)key];
    public bool WasReleased(Key key) => !_keys[(int)key] && _previousKeys[(int)key];

    public bool IsDown(GamepadButton button) => _buttons[(int)button];
    public bool WasPressed(GamepadButton button) => _buttons[(int)button] && !_previousButtons[(int)button];
    public bool WasReleased(GamepadButton button) => !_buttons[(int)button] && _previousButtons[(int)button];

    public bool IsDown(PointerButton button) => _pointer[(int)button];
    public bool WasPressed(PointerButton button) => _pointer[(int)button] && !_previousPointer[(int)button];
    public bool WasReleased(PointerButton button) => !_pointer[(int)button] && _previousPointer[(int)button];

    public float Axis(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>True if any key, gamepad button or pointer button went down this frame.</summary>
    public bool AnyPressed
    {
        get
        {
            for (var i = 1; i < _keys.Length; i++)
            {
                if (_keys[i] && !_previousKeys[i])
                {
                    return true;
                }
            }
            for (var i = 0; i < _buttons.Length; i++)
            {
                if (_buttons[i] && !_previousButtons[i])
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
        Array.Clear(_axes);
        var lastPointer = PointerPosition;
        ScrollDelta = 0f;
        GamepadConnected = false;

        source?.Read(this);

        var v = Virtual;
        for (var i = 0; i < _keys.Length; i++)
        {
            _keys[i] |= v.Keys[i];
        }
        for (var i = 0; i < _buttons.Length; i++)
        {
            _buttons[i] |= v.Buttons[i];
        }
        for (var i = 0; i < _pointer.Length; i++)
        {
            _pointer[i] |= v.PointerButtons[i];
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
        PointerDelta = PointerPosition - lastPointer;
        if (GamepadConnected != _wasGamepadConnected)
        {
            _wasGamepadConnected = GamepadConnected;
            GamepadConnectionChanged?.Invoke(GamepadConnected);
        }
    }

    // Written by physical sources during Read.
    public void SetKey(Key key, bool down) => _keys[(int)key] |= down;
    public void SetButton(GamepadButton button, bool down) => _buttons[(int)button] |= down;
    public void SetPointerButton(PointerButton button, bool down) => _pointer[(int)button] |= down;
    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = value;
    public void SetPointer(Vector2 position, float scroll)
    {
        PointerPosition = position;
        ScrollDelta += scroll;
    }
    public void SetGamepadConnected(bool connected) => GamepadConnected |= connected;
}
