using System.Globalization;
using System.Text;

namespace Plorvex.Testing;

/// <summary>
/// Real input for the game's window, written as xdotool steps: <c>new XdoScript().WaitForWindow().WaitForLog(log, "Menu screen: Main Screen").Key("Escape")</c>,
/// then <see cref="GameProcess.Run(XdoScript, IEnumerable{string}, TimeSpan, string, string)"/>. Under Xvfb there is no window
/// manager: the pointer moves in absolute screen coordinates (the window's place is read once it is up, and
/// positions here are inside the window), and every key or button is held for a while (down, sleep, up), since an
/// instant press can fall between two frames and be lost.
/// </summary>
public sealed class XdoScript
{
    /// <summary>
    /// How long a key or button is held: more than a frame even when a busy machine's software renderer draws only
    /// a few frames a second, and below the X server's autorepeat delay (660 ms), so a key is still one press.
    /// </summary>
    public const double DefaultHold = 0.3;

    private readonly List<string> _steps = new();
    private bool _windowManager;
    private bool _otherWindow;

    /// <summary>Runs a window manager (openbox) on the display first, for focus, resizing and fullscreen to mean what they do on a desktop.</summary>
    public XdoScript WithWindowManager()
    {
        _windowManager = true;
        return this;
    }

    /// <summary>
    /// Starts a second copy of the game with the same arguments while the first runs, waits for it to end and writes
    /// its output and then "exit=CODE" to <paramref name="resultFile"/>.
    /// </summary>
    public XdoScript StartAgain(string resultFile)
    {
        _steps.Add($"dotnet \"$0\" \"$@\" > {Quote(resultFile)} 2>&1; echo \"exit=$?\" >> {Quote(resultFile)}");
        return this;
    }

    /// <summary>
    /// Waits until the window manager says the game's window is the active one, up to <paramref name="timeoutSeconds"/>,
    /// and writes "active" or "not active" to <paramref name="resultFile"/>.
    /// </summary>
    public XdoScript WaitForGameActive(string resultFile, double timeoutSeconds = 60)
    {
        var limit = (int)Math.Ceiling(timeoutSeconds);
        _steps.Add($"end=$(($(date +%s) + {limit})); state='not active'; while [ $(date +%s) -lt $end ]; do"
            + " if [ \"$(xdotool getactivewindow 2>/dev/null)\" = \"$win\" ]; then state=active; break; fi; sleep 0.2; done;"
            + $" echo \"$state\" > {Quote(resultFile)}");
        return this;
    }

    /// <summary>Sizes the game's window to WIDTHxHEIGHT pixels, as a player dragging its corner would.</summary>
    public XdoScript Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _steps.Add($"xdotool windowsize \"$win\" {width} {height}");
        return this;
    }

    /// <summary>Opens a second X client's window and gives it the focus, taking it from the game.</summary>
    public XdoScript FocusAnotherWindow()
    {
        _otherWindow = true;
        _steps.Add("xmessage -geometry +0+0 away >/dev/null 2>&1 &\nother=$!");
        _steps.Add("away=$(xdotool search --sync --name '^xmessage$' | head -n 1)");
        _steps.Add("xdotool windowactivate \"$away\" 2>/dev/null || xdotool windowfocus \"$away\"");
        return this;
    }

    /// <summary>Gives the focus back to the game's window.</summary>
    public XdoScript FocusGame()
    {
        _steps.Add("xdotool windowactivate \"$win\" 2>/dev/null || xdotool windowfocus \"$win\"");
        return this;
    }

    /// <summary>
    /// Minimises (iconifies) the game's window through the window manager, leaving the focus where it is, and waits
    /// until it is off the screen: the window manager takes the request in its own time, and a restore sent before
    /// it has would find nothing to restore.
    /// </summary>
    public XdoScript Minimise()
    {
        _steps.Add("xdotool windowminimize --sync \"$win\"");
        return this;
    }

    /// <summary>Brings the minimised game's window back and gives it the focus, as a click on its taskbar entry would.</summary>
    public XdoScript Restore()
    {
        _steps.Add("xdotool windowmap \"$win\" 2>/dev/null; xdotool windowactivate \"$win\" 2>/dev/null || xdotool windowfocus \"$win\"");
        return this;
    }

    /// <summary>Waits until the game's window exists and reads its place (X, Y, WIDTH, HEIGHT) for the later steps.</summary>
    public XdoScript WaitForWindow()
    {
        // Visible: a window manager places the window only when it maps it, so its place is known from then on.
        _steps.Add("win=$(xdotool search --sync --onlyvisible --name '^Plorvex$' | head -n 1)");
        _steps.Add(ReadPlace);
        return this;
    }

    /// <summary>
    /// Reads the window's place and size into X, Y, WIDTH, HEIGHT. Done again before every move of the pointer: the
    /// window library centres the window on the screen only after mapping it, and a loaded machine can be seen
    /// between the two; F11 and a resize move it too.
    /// </summary>
    private const string ReadPlace = "eval \"$(xdotool getwindowgeometry --shell \"$win\")\"\n"
        // Inside a window manager's frame xdotool adds the window's offset in the frame to its place (1 and 20
        // pixels under openbox); xwininfo reads the place on the screen itself.
        + "if [ -n \"$wm\" ] && command -v xwininfo >/dev/null; then"
        + " eval \"$(xwininfo -id \"$win\" | awk '/Absolute upper-left X/ { print \"X=\" $4 } /Absolute upper-left Y/ { print \"Y=\" $4 }')\"; fi";

    /// <summary>How long <see cref="WaitForLog"/> waits by default: start-up alone can take a minute on a loaded machine.</summary>
    public const double DefaultLogTimeout = 180;

    /// <summary>
    /// Waits until the game's log at <paramref name="log"/> shows its first drawn frame (the window logs its quality
    /// level then). The window opens before the game has started, and on a busy machine start-up takes seconds:
    /// input sent before the first frame is lost.
    /// </summary>
    public XdoScript WaitForFirstFrame(string log) => WaitForLog(log, "Quality level");

    /// <summary>
    /// Waits until the game's log at <paramref name="log"/> holds <paramref name="text"/> (plain text, not a pattern)
    /// on <paramref name="count"/> lines, such as "Menu screen: Shop Screen" or "Scene 1 'Arena' loaded". A fixed
    /// sleep is too short when a loaded machine draws a few frames a second; waiting for what the game says it has
    /// done sends the next input only once the game can take it. Past the timeout, or when the game ends first, the
    /// script says what it waited for, ends the game and exits with 124 (timeout) or 125 (ended), so the test fails
    /// with that reason instead of pressing keys into the wrong screen.
    /// </summary>
    public XdoScript WaitForLog(string log, string text, int count = 1, double timeoutSeconds = DefaultLogTimeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(timeoutSeconds);
        if (text.Contains('\n'))
        {
            throw new ArgumentException("a log line is searched for one line at a time", nameof(text));
        }
        var limit = (int)Math.Ceiling(timeoutSeconds);
        var what = Quote($"{count} line(s) with '{text}'");
        var lines = $"$(grep -csF -- {Quote(text)} {Quote(log)} 2>/dev/null || true)";
        // The clock, not a count of sleeps: on a loaded machine each round of the loop takes longer than its sleep.
        _steps.Add($"end=$(($(date +%s) + {limit})); now={lines}; until [ \"${{now:-0}}\" -ge {count} ]; do"
            + $" if [ \"$(date +%s)\" -ge \"$end\" ]; then echo \"xdo: no\" {what} \"in the log after {limit} s\" >&2; kill -TERM $game; wait $game; exit 124; fi;"
            + $" {GameEnded(lines, $"-ge {count}", what)}"
            + $" sleep 0.1; now={lines}; done");
        return this;
    }

    /// <summary>How long a key is left up after <see cref="KeyUntil"/> lets it go, before anything presses it again.</summary>
    public const double ReleaseGap = 0.25;

    /// <summary>
    /// Holds <paramref name="keysym"/> down until the game's log at <paramref name="log"/> gains a line with
    /// <paramref name="text"/>, the effect of the press, then lets it go: a press held a fixed time falls between two
    /// polls when a loaded machine's frame takes longer, and is lost. A press that landed while the screen could not
    /// take it yet (still opening, nothing focused) is let go after <paramref name="eachSeconds"/> and made again, up
    /// to <paramref name="attempts"/> times. Only for keys whose effect comes on the press and that do not repeat while
    /// held (arrow keys move the menus' focus again after 0.4 s: <see cref="Until"/> them). Lines already there before
    /// the first press do not count. Past the last try the script ends the game and exits with 124, or 125 when the
    /// game ended first.
    /// </summary>
    public XdoScript KeyUntil(string log, string text, string keysym, int attempts = 4, double eachSeconds = 8)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(attempts, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(eachSeconds);
        CheckKeysym(keysym);
        var count = $"$(grep -csF -- {Quote(text)} {Quote(log)} 2>/dev/null || true)";
        var what = Quote($"a new line with '{text}' while {keysym} was held");
        _steps.Add($"before={count}; before=${{before:-0}}; got=0");
        _steps.Add($"for attempt in $(seq 1 {attempts}); do");
        _steps.Add($"xdotool keydown {keysym}");
        _steps.Add($"end=$(($(date +%s) + {(int)Math.Ceiling(eachSeconds)})); now={count}; until [ \"${{now:-0}}\" -gt \"$before\" ]; do"
            + " if [ \"$(date +%s)\" -ge \"$end\" ]; then break; fi;"
            + $" {GameEnded(count, "-gt \"$before\"", what)}"
            + $" sleep 0.05; now={count}; done");
        // The release stands alone for a while: a release and a press of the same key a few milliseconds apart is what
        // X's key repeat looks like, and the window library then drops the release and takes the press for a repeat,
        // so the game sees the key held on and never pressed again (the next step's press, or this one's next try).
        _steps.Add($"xdotool keyup {keysym} sleep {Seconds(ReleaseGap)}");
        _steps.Add("if [ \"${now:-0}\" -gt \"$before\" ]; then got=1; break; fi");
        _steps.Add("done");
        _steps.Add($"if [ $got -ne 1 ]; then echo \"xdo: no\" {what} \"after {attempts} tries\" >&2; kill -TERM $game; wait $game; exit 124; fi");
        return this;
    }

    /// <summary>
    /// Plays <paramref name="action"/> until the game's log at <paramref name="log"/> gains a line with
    /// <paramref name="text"/>: a press that lands while a screen is still opening, or in a frame a loaded machine drops,
    /// is pressed again after <paramref name="eachSeconds"/>, up to <paramref name="attempts"/> times. Lines already
    /// there before the first try do not count. Past the last try the script ends the game and exits with 124.
    /// </summary>
    public XdoScript Until(string log, string text, Action<XdoScript> action, int attempts = 4, double eachSeconds = 8)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(attempts, 1);
        var inner = new XdoScript();
        action(inner);
        // A window the steps open goes with the game like one opened outside them.
        _otherWindow |= inner._otherWindow;
        var count = $"$(grep -csF -- {Quote(text)} {Quote(log)} 2>/dev/null || true)";
        var what = Quote($"a new line with '{text}'");
        _steps.Add($"before={count}; before=${{before:-0}}; got=0");
        _steps.Add($"for attempt in $(seq 1 {attempts}); do");
        _steps.AddRange(inner._steps);
        _steps.Add($"end=$(($(date +%s) + {(int)Math.Ceiling(eachSeconds)})); now={count}; until [ \"${{now:-0}}\" -gt \"$before\" ]; do"
            + " if [ \"$(date +%s)\" -ge \"$end\" ]; then break; fi;"
            + $" {GameEnded(count, "-gt \"$before\"", what)}"
            + $" sleep 0.1; now={count}; done");
        _steps.Add("if [ \"${now:-0}\" -gt \"$before\" ]; then got=1; break; fi");
        _steps.Add("done");
        _steps.Add($"if [ $got -ne 1 ]; then echo \"xdo: no\" {what} \"after {attempts} tries\" >&2; kill -TERM $game; wait $game; exit 124; fi");
        return this;
    }

    /// <summary>Puts the pointer at window pixel (x, y); the window must have been waited for.</summary>
    public XdoScript MoveTo(int x, int y)
    {
        _steps.Add(ReadPlace);
        _steps.Add($"xdotool mousemove $((X + {x})) $((Y + {y}))");
        return this;
    }

    /// <summary>Puts the pointer on the window's middle, which also gives it the keyboard without a window manager.</summary>
    public XdoScript MoveToCentre()
    {
        _steps.Add(ReadPlace);
        _steps.Add("xdotool mousemove $((X + WIDTH / 2)) $((Y + HEIGHT / 2))");
        return this;
    }

    /// <summary>
    /// Moves the pointer by (<paramref name="dx"/>, <paramref name="dy"/>) pixels, <paramref name="times"/> times and
    /// <paramref name="interval"/> seconds apart, as a mouse does: relative motion (XTest's), not a jump to a place.
    /// A window that holds the pointer for aiming reads only this kind (see the mouse-aim tests).
    /// </summary>
    public XdoScript MoveBy(int dx, int dy, int times = 1, double interval = 0.05)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        var step = $"mousemove_relative -- {dx} {dy}";
        // One xdotool for the whole sweep: starting one per step would space the steps by the machine's load.
        var text = new StringBuilder("xdotool ").Append(step);
        for (var i = 1; i < times; i++)
        {
            text.Append(" sleep ").Append(Seconds(interval)).Append(' ').Append(step);
        }
        _steps.Add(text.ToString());
        return this;
    }

    public XdoScript Sleep(double seconds)
    {
        _steps.Add("sleep " + Seconds(seconds));
        return this;
    }

    /// <summary>Holds a key (an X keysym such as "Escape", "Return", "w") for <paramref name="hold"/> seconds.</summary>
    public XdoScript Key(string keysym, double hold = DefaultHold)
    {
        CheckKeysym(keysym);
        _steps.Add($"xdotool keydown {keysym}");
        _steps.Add("sleep " + Seconds(hold));
        _steps.Add($"xdotool keyup {keysym}");
        return this;
    }

    /// <summary>
    /// Presses and lets go of a key in one xdotool call, a few milliseconds apart: the game counts a press shorter than
    /// a frame as down for that frame, so the key acts once, and no load can stretch it into a hold that repeats (the
    /// menus move the focus again after a direction is held 0.4 s; three xdotool starts for down, sleep and up can
    /// take longer than that on a loaded machine).
    /// </summary>
    public XdoScript Tap(string keysym)
    {
        CheckKeysym(keysym);
        _steps.Add($"xdotool key {keysym}");
        return this;
    }

    /// <summary>
    /// Holds a key sent straight to the game's window (as a remote-control tool or another program does), wherever
    /// the keyboard focus is.
    /// </summary>
    public XdoScript KeyToWindow(string keysym, double hold = DefaultHold)
    {
        CheckKeysym(keysym);
        _steps.Add($"xdotool keydown --window \"$win\" {keysym}");
        _steps.Add("sleep " + Seconds(hold));
        _steps.Add($"xdotool keyup --window \"$win\" {keysym}");
        return this;
    }

    /// <summary>
    /// Puts a key down and leaves it there until <see cref="KeyUp"/>: for a key held across other steps (turning
    /// until a pause that <see cref="KeyUntil"/> waits for), so that however slow the frames, some of them see it held.
    /// </summary>
    public XdoScript KeyDown(string keysym)
    {
        CheckKeysym(keysym);
        _steps.Add($"xdotool keydown {keysym}");
        return this;
    }

    public XdoScript KeyUp(string keysym)
    {
        CheckKeysym(keysym);
        _steps.Add($"xdotool keyup {keysym}");
        return this;
    }

    /// <summary>Holds a mouse button (1 left, 2 middle, 3 right) where the pointer is.</summary>
    public XdoScript Button(int button = 1, double hold = DefaultHold)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(button, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(button, 9);
        _steps.Add($"xdotool mousedown {button}");
        _steps.Add("sleep " + Seconds(hold));
        _steps.Add($"xdotool mouseup {button}");
        return this;
    }

    /// <summary>
    /// Asks the game to quit, as the session's SIGTERM does; the script then waits for it to end. With the game's
    /// <paramref name="log"/>, a game that has already asked to quit by itself is left to end: a signal landing in its
    /// last moments would end it as killed.
    /// </summary>
    public XdoScript Quit(string? log = null)
    {
        _steps.Add(log is null ? "kill -TERM $game" : $"grep -qsF 'Quit requested' {Quote(log)} || kill -TERM $game");
        return this;
    }

    /// <summary>Moves to window pixel (x, y) and clicks there with the left button.</summary>
    public XdoScript ClickAt(int x, int y, double hold = DefaultHold) => MoveTo(x, y).Button(1, hold);

    /// <summary>
    /// The shell script: starts the game ("$0" is its dll, "$@" its arguments), plays the steps beside it and
    /// exits with the game's exit code.
    /// </summary>
    public string ToShell()
    {
        var text = new StringBuilder();
        if (_windowManager)
        {
            // Until the window manager has taken the screen (its check window is on the root): on a loaded machine
            // a fixed second is not always enough, and a key it should catch (Alt+F4) would go to the game instead.
            text.Append("openbox >/dev/null 2>&1 &\nwm=$!\n");
            text.Append("if command -v xprop >/dev/null; then n=0; until xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id'; do"
                + " n=$((n+1)); [ $n -ge 300 ] && break; sleep 0.1; done; else sleep 1; fi\n");
        }
        text.Append("dotnet \"$0\" \"$@\" &\ngame=$!\n");
        foreach (var step in _steps)
        {
            text.Append(step).Append('\n');
        }
        text.Append("wait $game\n");
        if (!_windowManager && !_otherWindow)
        {
            return text.ToString();
        }
        // The helpers go with the game, and the script still ends with the game's exit code.
        text.Append("code=$?\n");
        if (_otherWindow)
        {
            text.Append("kill \"$other\" 2>/dev/null\n");
        }
        if (_windowManager)
        {
            text.Append("kill \"$wm\" 2>/dev/null\n");
        }
        text.Append("exit $code\n");
        return text.ToString();
    }

    public override string ToString() => ToShell();

    /// <summary>
    /// The loop's check that the game still runs. A game may write the awaited line and end between two looks at
    /// its log (quitting is often what it was asked to do), so the log is read once more before that counts as a failure.
    /// </summary>
    private static string GameEnded(string lines, string enough, string what) =>
        $"if ! kill -0 $game 2>/dev/null; then now={lines}; if [ \"${{now:-0}}\" {enough} ]; then break; fi;"
        + $" echo \"xdo: the game ended before its log had\" {what} >&2; wait $game; exit 125; fi;";

    private static void CheckKeysym(string keysym)
    {
        if (keysym.Length == 0 || !keysym.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '+'))
        {
            throw new ArgumentException($"'{keysym}' is not a key name", nameof(keysym));
        }
    }

    private static string Quote(string text) => "'" + text.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    private static string Seconds(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        return seconds.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
