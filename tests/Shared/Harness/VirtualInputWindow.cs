using System.Numerics;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Hosting.Raylib;
using Plorvex.Platform.Input;
using Plorvex.Platform.Rendering;

namespace Plorvex.Testing;

/// <summary>
/// A real window whose world reads only the test's virtual device, not the machine's keyboard and mouse. The windows
/// of the test processes running side by side share one display and its pointer: real input there is whatever the
/// others do (a round holding the pointer for aiming moves it for everyone), so a windowed test world takes its input
/// from the test alone, as a headless one does. The window itself (its mode, size and focus) stays the real one.
/// </summary>
public sealed class VirtualInputWindow(RaylibBackend window) : IPlatformBackend
{
    public string Name => window.Name;
    public bool IsHeadless => false;
    public Vector2 ScreenSize => window.ScreenSize;
    public IRenderBackend Renderer => window.Renderer;
    public IInputSource? InputSource => null;
    public IAudioBackend? Audio => window.Audio;
    public IWindow? Window => window.Window;

    // The test world closes the window itself.
    public void Dispose()
    {
    }
}
