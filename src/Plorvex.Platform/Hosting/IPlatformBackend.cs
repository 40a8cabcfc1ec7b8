using System.Numerics;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Input;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.Hosting;

/// <summary>The machine side of a world: the screen it draws on (or none) and the devices it reads.</summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    /// <summary>Size of the drawable area in pixels.</summary>
    Vector2 ScreenSize { get; }
    IRenderBackend Renderer { get; }
    /// <summary>The physical devices, or null where there are none (only the virtual device then).</summary>
    IInputSource? InputSource { get; }
    /// <summary>Where sounds play; null for silence.</summary>
    IAudioBackend? Audio => null;
    /// <summary>The window, or null where there is none to place.</summary>
    IWindow? Window => null;
}
