using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Hosting.Raylib;

namespace Plorvex.Platform.Tests.Support;

/// <summary>Opens a real window for a windowed test, or skips the test where there is no display to open it on.</summary>
public static class TestWindow
{
    public static RaylibBackend Open(int width, int height)
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")), "no display");
        try
        {
            return new RaylibBackend(NullLogger.Instance, width, height, antiAlias: false);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            throw new SkipException("no window: " + ex.Message);
        }
    }
}
