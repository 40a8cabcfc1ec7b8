namespace Plorvex.Hosting;

/// <summary>
/// A start the game refuses before it plays: its exit code and the one message the terminal, the log and a
/// desktop dialog all show.
/// </summary>
internal sealed record StartRefusal(int ExitCode, string Message)
{
    /// <summary>No window can be made; <paramref name="reason"/> says what is missing and what to do.</summary>
    public static StartRefusal NoWindow(string reason) =>
        new(GameRunner.NoWindow, $"no window can be opened: {reason}; use --headless to run without one");
}
