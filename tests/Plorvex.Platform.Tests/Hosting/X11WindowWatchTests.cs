/*
 * Tests the watch that tells whether this process's window is on the screen or was away between
 * two looks. The test acts as another X client: it opens its own connection to a private display,
 * makes a window carrying this process's id, and changes it. After each change it calls XSync,
 * then polls the watch until the change shows or time runs out. OffScreen is the present state,
 * while TakeWasAway reports a past absence once and clears it. The remaining tests cover starts
 * that must fail with a reason.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Plorvex.Platform.Hosting.Raylib;

namespace Plorvex.Platform.Tests.Hosting;

/// <summary>
/// The X11 watch on an Xvfb of its own, with a window this process makes and changes as a window manager would: no
/// window manager runs, so each change is exactly the one the test makes.
/// </summary>
public sealed class X11WindowWatchTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    public static TheoryData<string?, string> Unwatchable => new()
    {
        { null, "DISPLAY is not set" },
        { "", "DISPLAY is not set" },
        // No server listens there (Xvfb's numbers stay far below it).
        { ":64999", "cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(Unwatchable))]
    public void Without_a_display_there_is_no_watch_and_the_reason_says_why(string? display, string reason)
    {
        Assert.Null(X11WindowWatch.TryStart(display, out var whyNot));
        Assert.Contains(reason, whyNot);
    }

    [SkippableFact]
    public void A_display_without_this_process_window_gives_no_watch()
    {
        using var display = Display();
        Assert.Null(X11WindowWatch.TryStart(display.Name, out var whyNot));
        Assert.Contains("not found", whyNot);
    }

    [SkippableFact]
    public void A_window_unmapped_and_mapped_again_between_two_looks_was_away_and_an_iconic_one_is_off_the_screen()
    {
        using var display = Display();
        var x = XOpenDisplay(display.Name);
        Assert.NotEqual(0, x);
        try
        {
            var window = XCreateSimpleWindow(x, XDefaultRootWindow(x), 0, 0, 64, 64, 0, 0, 0);
            // The process id on the window marks it as this process's own, so it is set before the
            // watch starts looking.
            _ = XChangeProperty(x, window, XInternAtom(x, "_NET_WM_PID", 0), XaCardinal, 32, 0, [Environment.ProcessId], 1);
            _ = XMapWindow(x, window);
            // XSync sends the queued requests and waits until the server has handled them. Without
            // it, the watch on its own connection could look before the window exists.
            _ = XSync(x, 0);
            using var watch = X11WindowWatch.TryStart(display.Name, out var whyNot);
            Assert.True(watch is not null, whyNot);
            watch.Poll();
            Assert.False(watch.OffScreen);
            Assert.False(watch.TakeWasAway());

            // Gone and back before the game looks: what it reads now is a mapped window, yet it was away.
            _ = XUnmapWindow(x, window);
            _ = XMapWindow(x, window);
            _ = XSync(x, 0);
            // The condition takes the flag as it reads it, so the check two lines further down
            // must find it cleared.
            WaitFor(watch, w => w.TakeWasAway(), "the unmap between two looks was not seen");
            Assert.False(watch.OffScreen);
            watch.Poll();
            Assert.False(watch.TakeWasAway());

            // Marked iconic by the window manager (WM_STATE), then normal again.
            var state = XInternAtom(x, "WM_STATE", 0);
            // 3 is Iconic and 1, used below, is Normal; the second value is the icon window, here
            // none. The window stays mapped, so only this property can put it off the screen.
            _ = XChangeProperty(x, window, state, state, 32, 0, [3, 0], 2);
            _ = XSync(x, 0);
            WaitFor(watch, w => w.OffScreen, "WM_STATE Iconic was not seen");
            Assert.True(watch.Iconic);
            _ = XChangeProperty(x, window, state, state, 32, 0, [1, 0], 2);
            _ = XSync(x, 0);
            WaitFor(watch, w => !w.OffScreen, "WM_STATE Normal was not seen");

            // The window going is the end of the watch, not an X error that ends the process.
            _ = XDestroyWindow(x, window);
            _ = XSync(x, 0);
            WaitFor(watch, w => w.OffScreen, "the destroyed window's unmap was not seen");
            // One more look after the window is known to be gone: it must not fail on a window
            // that no longer exists.
            watch.Poll();
        }
        finally
        {
            // Runs after the watch is disposed and before the display is, so this connection
            // closes while its server is still there; Xlib ends the process when a connection it
            // uses breaks.
            _ = XCloseDisplay(x);
        }
    }

    private static PrivateDisplay Display()
    {
        Skip.If(!OperatingSystem.IsLinux(), "X11 is for Linux here");
        var display = PrivateDisplay.TryStart("320x240x24");
        Skip.If(display is null, "no Xvfb on this machine");
        return display;
    }

    private static void WaitFor(X11WindowWatch watch, Func<X11WindowWatch, bool> seen, string what)
    {
        // Polls at least once and tests the condition once per poll, which matters for conditions
        // that clear what they read. Time is checked only after a failed look, so a change seen
        // late still passes.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            watch.Poll();
            if (seen(watch))
            {
                return;
            }
            Assert.True(clock.Elapsed < Timeout, what);
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// A predefined atom, the same on every server, so unlike the other names it needs no
    /// XInternAtom.
    /// </summary>
    private const nuint XaCardinal = 6;

    /// <summary>
    /// Display pointers, window ids and atoms are as wide as a C long on Linux, hence nint and
    /// nuint; int would cut them on 64-bit systems.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderPixel, nuint background);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    /// <summary>
    /// With format 32, Xlib expects an array of C longs, not of 32-bit values, so the data is
    /// nint[] even on 64-bit systems.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, nint[] data, int count);
    [DllImport("libX11.so.6")] private static extern int XMapWindow(nint display, nuint window);
    [DllImport("libX11.so.6")] private static extern int XUnmapWindow(nint display, nuint window);
    [DllImport("libX11.so.6")] private static extern int XDestroyWindow(nint display, nuint window);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
}
