using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>
/// Watches the game's own X11 window from a connection of its own, for the window manager's word that it was taken
/// off the screen (minimised, hidden, moved to another desktop). The window library reads the window's state only
/// when it gets round to the event, and by then a window minimised and restored meanwhile reads as never minimised;
/// the events themselves stay queued here until looked at, so a minimise that was undone before a frame saw it is
/// still known. Main thread only, as the window is.
/// </summary>
internal sealed unsafe class X11WindowWatch : IDisposable
{
    private const int DestroyNotify = 17;
    private const int UnmapNotify = 18;
    private const int MapNotify = 19;
    private const int PropertyNotify = 28;
    private const nint StructureNotifyMask = 1 << 17;
    private const nint PropertyChangeMask = 1 << 22;
    private const int IconicState = 3;
    private const int Success = 0;

    private readonly Api _x;
    private readonly nint _display;
    private readonly nuint _window;
    private readonly nuint _wmState;
    private readonly nuint _netWmState;
    private readonly nuint _hiddenAtom;
    private bool _closed;
    private bool _mapped = true;
    private bool _awaySinceTaken;

    /// <summary>Whether the window manager has the window iconified now (WM_STATE Iconic, or marked hidden by it).</summary>
    public bool Iconic { get; private set; }

    /// <summary>
    /// Whether the window is off the screen now: iconified, or unmapped (another desktop, or a minimise whose
    /// WM_STATE has not come yet: the window manager's events can reach here a frame apart).
    /// </summary>
    public bool OffScreen => !_mapped || Iconic;

    private X11WindowWatch(Api x, nint display, nuint window, nuint wmState, nuint netWmState, nuint hiddenAtom)
    {
        _x = x;
        _display = display;
        _window = window;
        _wmState = wmState;
        _netWmState = netWmState;
        _hiddenAtom = hiddenAtom;
    }

    /// <summary>
    /// Watches this process's window on the X <paramref name="display"/> (DISPLAY's value), or null where there is none
    /// to watch (not X11, no libX11, the window not found); <paramref name="whyNot"/> then says why, for the log.
    /// </summary>
    public static X11WindowWatch? TryStart(string? display, out string? whyNot)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            whyNot = "not an X11 desktop";
            return null;
        }
        if (string.IsNullOrEmpty(display))
        {
            whyNot = "no X display (DISPLAY is not set)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            whyNot = "the X11 library does not load";
            return null;
        }
        if (Api.Bind(library) is not { } x)
        {
            whyNot = "the X11 library lacks functions every version has";
            return null;
        }
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        nint connection;
        fixed (byte* text = name)
        {
            connection = x.OpenDisplay(text);
        }
        if (connection == 0)
        {
            whyNot = $"the X display {display} cannot be opened";
            return null;
        }
        var previous = x.SetErrorHandler(&CountError);
        try
        {
            var pid = Intern(x, connection, "_NET_WM_PID"u8);
            var window = Find(x, connection, x.DefaultRootWindow(connection), pid, (nuint)Environment.ProcessId, depth: 0);
            if (window == 0)
            {
                whyNot = "the window was not found on the X display (no window with _NET_WM_PID of this process)";
                _ = x.CloseDisplay(connection);
                return null;
            }
            var watch = new X11WindowWatch(x, connection, window, Intern(x, connection, "WM_STATE"u8),
                Intern(x, connection, "_NET_WM_STATE"u8), Intern(x, connection, "_NET_WM_STATE_HIDDEN"u8));
            _errors = 0;
            _ = x.SelectInput(connection, window, StructureNotifyMask | PropertyChangeMask);
            _ = x.Sync(connection, 0);
            if (_errors != 0)
            {
                whyNot = "the window's changes cannot be followed (the X server refused)";
                _ = x.CloseDisplay(connection);
                return null;
            }
            watch.Iconic = watch.ReadIconic();
            whyNot = null;
            return watch;
        }
        finally
        {
            _ = x.SetErrorHandler(previous);
        }
    }

    /// <summary>
    /// Takes in what the window manager did since the last call: cheap when nothing happened (a look at the connection,
    /// no allocation), and the window's properties are read only when one of them changed.
    /// </summary>
    public void Poll()
    {
        if (_closed)
        {
            return;
        }
        var ev = stackalloc nint[24];
        while (_x.Pending(_display) > 0)
        {
            _ = _x.NextEvent(_display, ev);
            switch ((int)ev[0])
            {
                case UnmapNotify when (nuint)ev[5] == _window:
                    _mapped = false;
                    _awaySinceTaken = true;
                    break;
                case MapNotify when (nuint)ev[5] == _window:
                    _mapped = true;
                    break;
                case PropertyNotify when (nuint)ev[5] == _wmState || (nuint)ev[5] == _netWmState:
                    Iconic = ReadIconic();
                    _awaySinceTaken |= Iconic;
                    break;
                case DestroyNotify when (nuint)ev[5] == _window:
                    Dispose();
                    return;
            }
        }
    }

    /// <summary>Whether the window was off the screen at some moment since the last call, however briefly.</summary>
    public bool TakeWasAway()
    {
        var away = _awaySinceTaken || OffScreen;
        _awaySinceTaken = false;
        return away;
    }

    public void Dispose()
    {
        if (!_closed)
        {
            _closed = true;
            _ = _x.CloseDisplay(_display);
        }
    }

    private bool ReadIconic()
    {
        var previous = _x.SetErrorHandler(&CountError);
        try
        {
            var state = ReadLongs(_wmState, out var count, out var data);
            var iconic = state && count >= 1 && data[0] == IconicState;
            Free(data);
            if (!iconic && ReadLongs(_netWmState, out count, out data))
            {
                for (nuint i = 0; i < count; i++)
                {
                    iconic |= (nuint)data[i] == _hiddenAtom;
                }
                Free(data);
            }
            return iconic;
        }
        finally
        {
            _ = _x.SetErrorHandler(previous);
        }
    }

    /// <summary>A 32-bit property of the window as C longs; false (and nothing to free) when it is missing or the window went.</summary>
    private bool ReadLongs(nuint property, out nuint count, out nint* data)
    {
        nuint type, after, items = 0;
        int format = 0;
        byte* bytes = null;
        _errors = 0;
        var result = _x.GetWindowProperty(_display, _window, property, 0, 64, 0, 0, &type, &format, &items, &after, &bytes);
        count = items;
        data = (nint*)bytes;
        if (result != Success || _errors != 0 || format != 32)
        {
            Free(data);
            data = null;
            count = 0;
            return false;
        }
        return true;
    }

    private void Free(nint* data)
    {
        if (data != null)
        {
            _ = _x.Free(data);
        }
    }

    private static nuint Intern(Api x, nint display, ReadOnlySpan<byte> name)
    {
        Span<byte> text = stackalloc byte[name.Length + 1];
        name.CopyTo(text);
        fixed (byte* p = text)
        {
            return x.InternAtom(display, p, 0);
        }
    }

    /// <summary>The window under <paramref name="parent"/> whose _NET_WM_PID is <paramref name="pid"/>: a window manager puts it in a frame or two.</summary>
    private static nuint Find(Api x, nint display, nuint parent, nuint pid, nuint processId, int depth)
    {
        nuint root, up;
        nuint* children;
        uint count;
        if (x.QueryTree(display, parent, &root, &up, &children, &count) == 0 || children == null)
        {
            return 0;
        }
        try
        {
            for (uint i = 0; i < count; i++)
            {
                if (OwnedBy(x, display, children[i], pid, processId))
                {
                    return children[i];
                }
            }
            if (depth < 3)
            {
                for (uint i = 0; i < count; i++)
                {
                    if (Find(x, display, children[i], pid, processId, depth + 1) is var found and not 0)
                    {
                        return found;
                    }
                }
            }
            return 0;
        }
        finally
        {
            _ = x.Free(children);
        }
    }

    private static bool OwnedBy(Api x, nint display, nuint window, nuint pid, nuint processId)
    {
        nuint type, count, after;
        int format;
        byte* bytes = null;
        _errors = 0;
        var result = x.GetWindowProperty(display, window, pid, 0, 1, 0, 0, &type, &format, &count, &after, &bytes);
        var owned = result == Success && _errors == 0 && format == 32 && count == 1 && bytes != null && *(nuint*)bytes == processId;
        if (bytes != null)
        {
            _ = x.Free(bytes);
        }
        return owned;
    }

    [ThreadStatic] private static int _errors;

    // A window that went away meanwhile is an error reply, not a reason to end the process (Xlib's own handler exits).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountError(nint display, nint error)
    {
        _errors++;
        return 0;
    }

    /// <summary>The few libX11 functions used, bound by name so a library without one is a logged fallback, not a crash.</summary>
    private sealed class Api
    {
        public delegate* unmanaged<byte*, nint> OpenDisplay;
        public delegate* unmanaged<nint, int> CloseDisplay;
        public delegate* unmanaged<nint, nuint> DefaultRootWindow;
        public delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int> QueryTree;
        public delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> GetWindowProperty;
        public delegate* unmanaged<nint, byte*, int, nuint> InternAtom;
        public delegate* unmanaged<nint, nuint, nint, int> SelectInput;
        public delegate* unmanaged<nint, int> Pending;
        public delegate* unmanaged<nint, nint*, int> NextEvent;
        public delegate* unmanaged<void*, int> Free;
        public delegate* unmanaged<nint, int, int> Sync;
        public delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, nint, int>, delegate* unmanaged[Cdecl]<nint, nint, int>> SetErrorHandler;

        public static Api? Bind(nint library)
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(library, "XDefaultRootWindow", out var root)
                || !NativeLibrary.TryGetExport(library, "XQueryTree", out var tree)
                || !NativeLibrary.TryGetExport(library, "XGetWindowProperty", out var property)
                || !NativeLibrary.TryGetExport(library, "XInternAtom", out var atom)
                || !NativeLibrary.TryGetExport(library, "XSelectInput", out var select)
                || !NativeLibrary.TryGetExport(library, "XPending", out var pending)
                || !NativeLibrary.TryGetExport(library, "XNextEvent", out var next)
                || !NativeLibrary.TryGetExport(library, "XFree", out var free)
                || !NativeLibrary.TryGetExport(library, "XSync", out var sync)
                || !NativeLibrary.TryGetExport(library, "XSetErrorHandler", out var handler))
            {
                return null;
            }
            return new Api
            {
                OpenDisplay = (delegate* unmanaged<byte*, nint>)open,
                CloseDisplay = (delegate* unmanaged<nint, int>)close,
                DefaultRootWindow = (delegate* unmanaged<nint, nuint>)root,
                QueryTree = (delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)tree,
                GetWindowProperty = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)property,
                InternAtom = (delegate* unmanaged<nint, byte*, int, nuint>)atom,
                SelectInput = (delegate* unmanaged<nint, nuint, nint, int>)select,
                Pending = (delegate* unmanaged<nint, int>)pending,
                NextEvent = (delegate* unmanaged<nint, nint*, int>)next,
                Free = (delegate* unmanaged<void*, int>)free,
                Sync = (delegate* unmanaged<nint, int, int>)sync,
                SetErrorHandler = (delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, nint, int>, delegate* unmanaged[Cdecl]<nint, nint, int>>)handler,
            };
        }
    }
}
