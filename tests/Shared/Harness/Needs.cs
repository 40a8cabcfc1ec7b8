using Xunit;

namespace Plorvex.Testing;

/// <summary>
/// What a test needs of the machine. Each call skips the test, with the reason, where the machine lacks it, so a
/// run without a display, xdotool, a window manager or root says what it did not run instead of passing it. The
/// test must be a <c>[SkippableFact]</c> or <c>[SkippableTheory]</c> (or <c>[WindowedFact]</c>): in a plain one the
/// skip is reported as a failure, never as a pass.
/// </summary>
public static class Needs
{
    /// <summary>A window opened by this process (the in-process windowed worlds).</summary>
    public static void Display() => SkipFor(TestWorlds.WindowUnavailableReason);

    /// <summary>The real executable in a window: the machine's display, or Xvfb through xvfb-run.</summary>
    public static void GameWindow() => SkipFor(GameProcess.WindowUnavailableReason);

    /// <summary>
    /// Real key and mouse events for the game's window (<see cref="XdoScript"/>): xdotool, and an Xvfb of the run's
    /// own or else the machine's display; with <paramref name="windowManager"/> openbox too, with
    /// <paramref name="otherWindow"/> xmessage for a second window that takes the focus.
    /// </summary>
    public static void RealInput(bool windowManager = false, bool otherWindow = false) =>
        SkipFor(GameProcess.RealInputUnavailableReason(windowManager, otherWindow));

    /// <summary>Root, for what only root may do here (mounting a small file system, say): <paramref name="forWhat"/>.</summary>
    public static void Root(string forWhat) =>
        SkipFor(Environment.UserName == "root" ? null : $"needs root ({forWhat}); this run is {Environment.UserName}'s");

    private static void SkipFor(string? reason) => Skip.If(reason is not null, reason);
}
