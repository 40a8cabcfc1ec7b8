using System.Runtime.InteropServices;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>
/// Asks X11 and GLX, the way the window library will, whether an OpenGL window can be made on this display. The
/// window library does not fail when it cannot: with no GLX frame-buffer configuration (a missing or broken GL
/// driver, or a library the driver needs, such as libXext, missing) it goes on with no monitor and the process dies
/// in native code. So the game asks first and says what is missing. Main thread only, as the window is.
/// </summary>
internal static unsafe class GlxProbe
{
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxWindowBit = 1;
    private const int GlxRgbaBit = 1;
    private const int GlxDoubleBuffer = 5;

    /// <summary>Why no OpenGL window can be made on <paramref name="display"/>, with what to do about it; null when one can.</summary>
    public static string? Problem(string display)
    {
        if (Load("libX11.so.6", out var x11) is { } noX11)
        {
            return $"the X11 library does not load ({noX11}); install libX11 (Debian and Ubuntu: libx11-6)";
        }
        // The GL driver and the window library both need it; a machine without it has no working GLX either.
        if (Load("libXext.so.6", out _) is { } noXext)
        {
            return $"the X11 extension library does not load ({noXext}); install libXext (Debian and Ubuntu: libxext6)";
        }
        if (Load("libGLX.so.0", out var glx) is not null && Load("libGL.so.1", out glx) is { } noGl)
        {
            return $"the OpenGL library does not load ({noGl}); install OpenGL (Debian and Ubuntu: libgl1 and libglx-mesa0)";
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free)
            || !NativeLibrary.TryGetExport(glx, "glXQueryExtension", out var queryExtension)
            || !NativeLibrary.TryGetExport(glx, "glXChooseFBConfig", out var chooseConfig))
        {
            return "the X11 or OpenGL library on this machine lacks functions every version has; reinstall libX11 and OpenGL";
        }
        var connection = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (connection == 0)
        {
            return $"the X display {display} cannot be opened (is the X server running, and may this account use it?)";
        }
        var keep = false;
        try
        {
            int errorBase, eventBase;
            if (((delegate* unmanaged<nint, int*, int*, int>)queryExtension)(connection, &errorBase, &eventBase) == 0)
            {
                return $"the X display {display} offers no OpenGL (its GLX extension is missing); start the X server with GLX";
            }
            var screen = ((delegate* unmanaged<nint, int>)defaultScreen)(connection);
            var attributes = stackalloc int[] { GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
            int count;
            var configs = ((delegate* unmanaged<nint, int, int*, int*, nint>)chooseConfig)(connection, screen, attributes, &count);
            if (configs != 0)
            {
                _ = ((delegate* unmanaged<nint, int>)free)(configs);
            }
            if (configs == 0 || count <= 0)
            {
                return $"OpenGL does not work on the X display {display} (its GLX driver offers no frame-buffer configuration{DriverHint()}); "
                    + "install or repair the graphics driver (Debian and Ubuntu: libglx-mesa0 and libgl1-mesa-dri)";
            }
            // Held until the window is up: an X server with no other client (Xvfb, a bare session) resets when its last
            // connection closes, and the window library's own connection would meet it mid-reset.
            keep = _held == 0;
            if (keep)
            {
                _held = connection;
                _close = (delegate* unmanaged<nint, int>)close;
            }
            return null;
        }
        finally
        {
            if (!keep)
            {
                _ = ((delegate* unmanaged<nint, int>)close)(connection);
            }
        }
    }

    private static nint _held;
    private static delegate* unmanaged<nint, int> _close;

    /// <summary>Closes the connection a successful probe kept open; call once the window has its own (or could not get one).</summary>
    public static void Release()
    {
        if (_held != 0)
        {
            _ = _close(_held);
            _held = 0;
        }
    }

    /// <summary>Null when the library loads; otherwise the loader's reason, which names the file that is missing or damaged.</summary>
    private static string? Load(string name, out nint handle)
    {
        try
        {
            handle = NativeLibrary.Load(name);
            return null;
        }
        catch (DllNotFoundException ex)
        {
            handle = 0;
            return LoaderReason(ex.Message);
        }
        catch (BadImageFormatException ex)
        {
            handle = 0;
            return LoaderReason(ex.Message);
        }
    }

    // The runtime wraps the system loader's own words ("/lib/.../libXext.so.6: file too short") in advice on
    // tracing; only those words say what is wrong.
    private static string LoaderReason(string message)
    {
        var lines = message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length > 1 ? string.Join("; ", lines[1..]) : message.Trim();
    }

    // The usual driver; when it is there but will not load, the loader's reason names what it lacks.
    private static string DriverHint() =>
        Load("libGLX_mesa.so.0", out _) is { } reason ? $"; the Mesa driver does not load: {reason}" : "";
}
