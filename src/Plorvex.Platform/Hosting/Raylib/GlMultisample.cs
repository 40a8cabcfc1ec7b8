using System.Runtime.InteropServices;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>
/// Switches multisampling of the window's framebuffer on and off at run time (Raylib only offers it as a
/// window-creation hint). The GL entry points come from the system's OpenGL library; where they cannot be
/// found the switch does nothing and anti-aliasing stays as the window was made.
/// </summary>
internal static unsafe class GlMultisample
{
    private const uint GlMultisampleCap = 0x809D;
    private static readonly delegate* unmanaged<uint, void> Enable;
    private static readonly delegate* unmanaged<uint, void> Disable;

    static GlMultisample()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library)
                && NativeLibrary.TryGetExport(library, "glEnable", out var enable)
                && NativeLibrary.TryGetExport(library, "glDisable", out var disable))
            {
                Enable = (delegate* unmanaged<uint, void>)enable;
                Disable = (delegate* unmanaged<uint, void>)disable;
                return;
            }
        }
    }

    public static bool Available => Enable != null;

    /// <summary>Must be called on the thread that owns the window's GL context.</summary>
    public static void Set(bool on)
    {
        if (Enable == null)
        {
            return;
        }
        if (on)
        {
            Enable(GlMultisampleCap);
        }
        else
        {
            Disable(GlMultisampleCap);
        }
    }
}
