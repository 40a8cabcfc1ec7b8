using System.Numerics;

namespace Plorvex.Platform.Input;

/// <summary>
/// Controls pressed by software: on-screen buttons, the bot and tests. Its state is merged with the physical devices
/// at every poll, so a virtual press looks like a real one.
/// </summary>
public sealed class VirtualDevice
{
    internal readonly bool[] Keys = new bool[InputDevices.KeyCount];
    internal readonly bool[] Buttons = new bool[InputDevices.ButtonCount];
    internal readonly bool[] PointerButtons = new bool[InputDevices.PointerButtonCount];
    internal readonly float[] Axes = new float[InputDevices.AxisCount];
    internal readonly bool[] QuietButtons = new bool[InputDevices.ButtonCount];
    // Pressed and let go again before the next poll, as a quick tap between two frames is.
    internal readonly bool[] TappedKeys = new bool[InputDevices.KeyCount];
    internal readonly bool[] TappedButtons = new bool[InputDevices.ButtonCount];
    internal readonly bool[] TappedPointerButtons = new bool[InputDevices.PointerButtonCount];

    public bool GamepadConnected { get; set; }
    /// <summary>Where set, the pointer is here instead of where the mouse is.</summary>
    public Vector2? PointerPosition { get; set; }
    public float Scroll { get; set; }

    internal readonly Queue<int> PendingText = new();

    /// <summary>Types <paramref name="text"/>: it arrives as the next frame's typed text.</summary>
    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            PendingText.Enqueue(rune.Value);
        }
    }

    public void Press(Key key) => Keys[(int)key] = true;
    public void Release(Key key) => Keys[(int)key] = false;
    public void Press(GamepadButton button) => Press(button, switchesPrompts: true);

    /// <summary>
    /// Holds a button; with <paramref name="switchesPrompts"/> false it does not count as the player picking up a
    /// gamepad (an on-screen control pressed with the mouse feeds the pad's buttons).
    /// </summary>
    public void Press(GamepadButton button, bool switchesPrompts)
    {
        Buttons[(int)button] = true;
        QuietButtons[(int)button] = !switchesPrompts;
    }

    public void Release(GamepadButton button)
    {
        Buttons[(int)button] = false;
        QuietButtons[(int)button] = false;
    }
    public void Press(PointerButton button) => PointerButtons[(int)button] = true;
    public void Release(PointerButton button) => PointerButtons[(int)button] = false;
    public void SetAxis(GamepadAxis axis, float value) => Axes[(int)axis] = value;

    /// <summary>A press and release both before the next poll: the next frame sees the key pressed, the one after released.</summary>
    public void Tap(Key key) => TappedKeys[(int)key] = true;
    public void Tap(GamepadButton button) => TappedButtons[(int)button] = true;
    public void Tap(PointerButton button) => TappedPointerButtons[(int)button] = true;

    public void ReleaseAll()
    {
        Array.Clear(Keys);
        Array.Clear(Buttons);
        Array.Clear(PointerButtons);
        Array.Clear(Axes);
        Array.Clear(QuietButtons);
        Array.Clear(TappedKeys);
        Array.Clear(TappedButtons);
        Array.Clear(TappedPointerButtons);
        Scroll = 0f;
    }
}
