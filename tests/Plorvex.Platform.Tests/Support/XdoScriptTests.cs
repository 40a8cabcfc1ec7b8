using System.Diagnostics;

namespace Plorvex.Platform.Tests.Support;

/// <summary>
/// The script's wait for a log line, run by the shell for real. The "game" is dotnet asked to run a file that does
/// not exist, so it ends at once: the wait must pass on lines already there, and otherwise say why it stopped.
/// </summary>
public sealed class XdoScriptTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, string, int, double, int?, string?> Waits => new()
    {
        // log lines, waited-for text, count, timeout → exit code of the wait (null: it passed), what it says
        { "Menu screen: Main Screen\nMenu screen: Shop Screen\nMenu screen: Main Screen", "Menu screen: Main Screen", 2, 180, null, null },
        { "Scene 1 'Arena' loaded", "Scene 1 'Arena' loaded", 1, 180, null, null },
        // plain text: the dot and the brackets are no pattern
        { "Quality level 0", "Quality level [0-9]", 1, 180, 125, "ended before its log had 1 line(s) with 'Quality level [0-9]'" },
        { "Menu screen: Main Screen", "Menu screen: Main Screen", 2, 180, 125, "ended before its log had 2 line(s) with 'Menu screen: Main Screen'" },
        { "", "Quit requested", 1, 0, 124, "no 1 line(s) with 'Quit requested' in the log after 0 s" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waiting_for_a_log_line_passes_once_it_is_there_and_otherwise_ends_with_the_reason(
        string lines, string text, int count, double timeout, int? exitCode, string? says)
    {
        var log = Path.Combine(_folder.Path, "it's.log");
        File.WriteAllText(log, lines + "\n");
        var script = new XdoScript().WaitForLog(log, text, count, timeout);
        var start = new ProcessStartInfo("sh") { ArgumentList = { "-c", script.ToShell(), Path.Combine(_folder.Path, "no-game.dll") } };

        var (exit, output) = GameProcess.Run(start, TimeSpan.FromMinutes(1));

        if (exitCode is null)
        {
            // past the wait: the script ends with the "game's" own failure
            Assert.DoesNotContain("xdo:", output);
            Assert.NotEqual(0, exit);
            Assert.NotInRange(exit, 124, 125);
        }
        else
        {
            Assert.Equal(exitCode, exit);
            Assert.Contains("xdo: " + (exitCode == 124 ? "" : "the game ") + says, output);
        }
    }

    /// <summary>
    /// A key held until its effect: only a line written after the press counts, and a game that ended without one
    /// fails the script with the reason (the key is put down first; without xdotool or a display that step only
    /// complains, which is all this needs).
    /// </summary>
    [Theory]
    [InlineData("Round paused\n", "Round paused")]
    [InlineData("", "Round paused")]
    public void A_key_held_until_its_effect_counts_only_lines_written_after_the_press(string lines, string text)
    {
        var log = Path.Combine(_folder.Path, "plorvex.log");
        File.WriteAllText(log, lines);
        var script = new XdoScript().KeyUntil(log, text, "Escape");
        var start = new ProcessStartInfo("sh") { ArgumentList = { "-c", script.ToShell(), Path.Combine(_folder.Path, "no-game.dll") } };

        var (exit, output) = GameProcess.Run(start, TimeSpan.FromMinutes(1));

        Assert.Equal(125, exit);
        Assert.Contains($"xdo: the game ended before its log had a new line with '{text}' while Escape was held", output);
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("two\nlines", 1)]
    [InlineData("Quit requested", 0)]
    public void A_wait_takes_one_line_of_text_and_a_count_from_one(string text, int count) =>
        Assert.ThrowsAny<ArgumentException>(() => new XdoScript().WaitForLog("plorvex.log", text, count));
}
