/*
 * Crashes the game in a child process and checks what is left in its data folder, then tests the
 * crash notice inside the test process. The theory starts the game four times on one folder: a
 * clean run that writes a save, the crash, a start that shows the notice and a start that stays
 * silent. Those runs share nothing but the folder, so their order matters. The second test writes
 * a report directly and hands its path to the world as an argument.
 */
using System.Security.Cryptography;
using Plorvex.Hosting;
using Plorvex.Menus;
using Plorvex.Platform.Diagnostics;

namespace Plorvex.Tests;

/// <summary>A run that fails where nothing catches it leaves a report, keeps the save, and is owned up to at the next start.</summary>
[Collection("World")]
public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// Limit for one headless run, not for a whole theory case, which makes four of them.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    /// <summary>
    /// xUnit builds a new instance for each case, so one case's report cannot upset the
    /// single-report check of another.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private (int Exit, string Output) Headless(params string[] more) =>
        GameProcess.Run(["--headless", "--data-dir", _folder.Path, .. more], windowed: false, Timeout);

    [Theory]
    // inFrame: raised on the main thread out of a frame; an async listener must be, since the native build ends
    // the process without a word on an async void failure that reaches no synchronization context.
    [InlineData(CrashTest.MainLoop, "the main loop failed", true)]
    [InlineData(CrashTest.Listener, "a UI listener failed", true)]
    [InlineData(CrashTest.Background, "a background thread failed", false)]
    [InlineData(CrashTest.ThreadPoolItem, "a thread-pool work item failed", false)]
    [InlineData(CrashTest.Startup, "start-up failed", false)]
    public void A_crash_leaves_a_report_and_the_save_and_the_next_start_says_so_once(string mode, string failure, bool inFrame)
    {
        Assert.Equal(0, Headless("--frames", "30").Exit);
        var save = _folder.File("gamesave1.save");
        // Hashed after the clean run and before the crash, so the later comparison shows that the
        // crash left the save's bytes unchanged.
        var saved = SHA256.HashData(File.ReadAllBytes(save));

        var (exit, output) = Headless("--crash-test", mode);

        // Checked with True instead of Equal so that a failure prints the game's output, not just
        // two numbers.
        Assert.True(exit == CrashGuard.ExitCode, output);
        var report = Assert.Single(CrashReport.List(_folder.Path));
        var text = File.ReadAllText(report);
        Assert.StartsWith($"Plorvex {GameVersion.Text} closed unexpectedly at ", text);
        Assert.Contains("System: ", text);
        Assert.Contains("System.InvalidOperationException: Crash test: " + failure, text);
        Assert.Contains(" at Plorvex.Hosting.CrashTest.", text);
        // Works both ways: the frame method must be in the stack trace for the in-frame modes and
        // absent for the others.
        Assert.Equal(inFrame, text.Contains(" at Plorvex.Platform.Hosting.World.RunFrame(", StringComparison.Ordinal));
        Assert.Contains($"info Plorvex: Plorvex {GameVersion.Text} on ", text);
        Assert.Contains("Plorvex closed unexpectedly", File.ReadAllText(_folder.File("plorvex.log")));
        Assert.Equal(saved, SHA256.HashData(File.ReadAllBytes(save)));

        var next = Headless("--frames", "5");
        Assert.Equal(0, next.Exit);
        // The quoted path ties the notice to the report found above.
        Assert.Contains("Showing the crash notice for \"" + report + "\"", next.Output);
        var after = Headless("--frames", "5");
        Assert.DoesNotContain("crash notice", after.Output);
    }

    [Fact]
    public void The_notice_names_the_folder_and_its_button_opens_it()
    {
        var report = CrashReport.Write(_folder.Path, GameVersion.Text, new InvalidOperationException("boom"), [], DateTime.UtcNow);
        using var game = TestWorlds.Game(folder: _folder,
            arguments: new Dictionary<string, string> { [CrashNotice.ReportArgument] = report });
        // Clicks are recorded in this list, so no real folder opens on the machine running the
        // test.
        var opened = new List<string>();
        game.World.Application.UrlOpener = opened.Add;
        game.RunFrames(2);

        var notice = game.World.FindObjectOfType<CrashNotice>()!;
        Assert.True(notice.overlay!.ActiveInHierarchy);
        Assert.Equal($"Plorvex closed unexpectedly last time. A report was saved in {_folder.Path}.", notice.line!.Text);
        game.Click(notice.openButton!);
        Assert.Equal([_folder.Path], opened);
    }
}
