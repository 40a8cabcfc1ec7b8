namespace Plorvex.Platform.Input;

/// <summary>Physical devices read once per frame by a backend (the window's keyboard, mouse and gamepads).</summary>
public interface IInputSource
{
    void Read(InputDevices devices);
}
