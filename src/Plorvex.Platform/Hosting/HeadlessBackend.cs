using System.Numerics;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Input;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.Hosting;

/// <summary>No window, no devices: for tests, the bot and benchmarks. The screen is a fixed 1280×720.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    public string Name => "headless";
    public bool IsHeadless => true;
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public IRenderBackend Renderer { get; } = new NullRenderBackend();
    public IInputSource? InputSource => null;
    public IAudioBackend? Audio { get; } = new SilentAudioBackend();
    public HeadlessWindow Window { get; } = new();
    IWindow? IPlatformBackend.Window => Window;
    public void Dispose() { }
}
