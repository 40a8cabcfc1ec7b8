/*
 * Runs the real game executable against a temporary data folder, ends it in various ways and
 * checks what the next start finds there. Most tests follow one sequence: a run that dies, a look
 * at the exit code and the report files, then a short run that must announce the crash in its
 * output, in several cases followed by another that must stay silent. The runs share nothing but
 * the data folder, so their order within a test matters. The last test instead builds the game in
 * process, to read the notice's text and press its button.
 */
using System.Diagnostics;
using System.Globalization;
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
    /// Bounds each headless run, the wait for a log line and the wait for a signalled game to end.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own folder, and Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call is a separate process on the same folder, which is how one run's leftovers reach
    /// the next. The caller's arguments go last; without --frames or a crash mode the run would
    /// have no set end.
    /// </summary>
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
        // A clean run first, so that there is a save to hash before the crash and compare with
        // after it.
        Assert.Equal(0, Headless("--frames", "30").Exit);
        var save = _folder.File("gamesave1.save");
        var saved = SHA256.HashData(File.ReadAllBytes(save));

        var (exit, output) = Headless("--crash-test", mode);

        Assert.True(exit == CrashGuard.ExitCode, output);
        var report = Assert.Single(CrashReport.List(_folder.Path));
        var text = File.ReadAllText(report);
        Assert.StartsWith($"Plorvex {GameVersion.Text} closed unexpectedly at ", text);
        Assert.Contains("System: ", text);
        Assert.Contains("System.InvalidOperationException: Crash test: " + failure, text);
        Assert.Contains(" at Plorvex.Hosting.CrashTest.", text);
        // The stack trace tells where the failure was raised: World.RunFrame is in it only for the
        // modes that throw out of a frame, and must be missing for the others.
        Assert.Equal(inFrame, text.Contains(" at Plorvex.Platform.Hosting.World.RunFrame(", StringComparison.Ordinal));
        Assert.Contains($"info Plorvex: Plorvex {GameVersion.Text} on ", text);
        Assert.Contains("Plorvex closed unexpectedly", File.ReadAllText(_folder.File("plorvex.log")));
        Assert.Equal(saved, SHA256.HashData(File.ReadAllBytes(save)));

        // The first start after the crash shows the notice and must also remember having done so,
        // because the start after it has to say nothing.
        var next = Headless("--frames", "5");
        Assert.Equal(0, next.Exit);
        Assert.Contains("Showing the crash notice for \"" + report + "\"", next.Output);
        var after = Headless("--frames", "5");
        Assert.DoesNotContain("crash notice", after.Output);
    }

    /// <summary>
    /// Two modes times six frame counts give twelve cases. With the failure at frame 10 the runs
    /// are 10 to 15 frames long, so the failure races the normal end of the run.
    /// </summary>
    public static TheoryData<string, int> EndOfRunFailures()
    {
        var cases = new TheoryData<string, int>();
        foreach (var mode in new[] { CrashTest.Background, CrashTest.ThreadPoolItem })
        {
            // The failure comes at frame 10: the run's last frame, or one to five frames before its end.
            for (var frames = CrashTest.FramesBefore; frames <= CrashTest.FramesBefore + 5; frames++)
            {
                cases.Add(mode, frames);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(EndOfRunFailures))]
    public void A_failure_on_another_thread_as_the_run_ends_still_exits_70_and_is_told_at_the_next_start(string mode, int frames)
    {
        var (exit, output) = Headless("--crash-test", mode, "--frames", frames.ToString(CultureInfo.InvariantCulture));

        Assert.True(exit == CrashGuard.ExitCode, output);
        var report = Assert.Single(CrashReport.List(_folder.Path));
        // The normal closing line would mean the run had finished as if nothing had failed, even
        // with the right exit code.
        Assert.DoesNotContain("World ended", output);
        // A leftover temporary file would show that the process ended while a report was still
        // being written.
        Assert.Empty(Directory.GetFiles(_folder.Path, ".*.tmp"));
        Assert.Contains("Showing the crash notice for \"" + report + "\"", Headless("--frames", "5").Output);
    }

    [Fact]
    public void A_fault_inside_native_code_is_told_at_the_next_start_with_the_dead_runs_last_log_lines()
    {
        var (exit, output) = Headless("--crash-test", CrashTest.Native);
        // 128 + SIGSEGV: the process could say nothing.
        Assert.True(exit == 139, output);
        // The dead process wrote no report itself; the one that AssertToldOnce finds is made by
        // the next start.
        Assert.Empty(CrashReport.List(_folder.Path));

        AssertToldOnce(started: null);
    }

    // How a run still going is ended from outside, and whether the next start owns up to a crash.
    [Theory]
    [InlineData("KILL", true)]
    [InlineData("TERM", false)]
    [InlineData("INT", false)]
    public async Task A_kill_is_told_at_the_next_start_a_quit_and_a_refused_second_copy_are_not(string signal, bool told)
    {
        using var game = StartOpenEnded();
        // The signal must not come before this line is logged: AssertToldOnce looks for the same
        // line in the report as proof that it quotes the dead run.
        await WaitForLog(game, "Scene 0 'MainMenu' loaded");
        // A second copy refused because this one runs must not count as either run ending.
        var second = Headless("--frames", "5");
        Assert.True(second.Exit == GameRunner.AlreadyRunning, second.Output);

        Signal(game, signal);
        Assert.True(game.WaitForExit(Timeout), "the game did not end on the signal");
        // 137 is 128 + 9, the shell's way of giving a death by SIGKILL. TERM and INT can be
        // handled by the game, so they must end in an ordinary exit with 0.
        Assert.Equal(told ? 137 : 0, game.ExitCode);

        if (told)
        {
            AssertToldOnce(game.Id);
            return;
        }
        var next = Headless("--frames", "5");
        Assert.True(next.Exit == 0, next.Output);
        Assert.Empty(CrashReport.List(_folder.Path));
        Assert.DoesNotContain("crash notice", next.Output);
    }

    /// <summary>The start after a death: one report, from the dead run's log, told once.</summary>
    private void AssertToldOnce(int? started)
    {
        // This start does two jobs: it writes the missing report and shows the notice for it.
        // Callers must therefore not start the game on this folder between the death and this
        // call.
        var next = Headless("--frames", "5");
        Assert.True(next.Exit == 0, next.Output);
        var report = Assert.Single(CrashReport.List(_folder.Path));
        Assert.Contains("Showing the crash notice for \"" + report + "\"", next.Output);
        var text = File.ReadAllText(report);
        Assert.StartsWith($"Plorvex {GameVersion.Text} closed unexpectedly at ", text);
        // With a known process id the report must name exactly that process, which also rules out
        // the refused second copy; with null only the wording is checked.
        Assert.Contains(started is { } id ? $"The last run (process {id}, started " : "The last run (process ", text);
        Assert.Contains("ended without closing and without a report of its own", text);
        // The dead run's own last lines, not the new run's.
        Assert.Contains("Scene 0 'MainMenu' loaded", text);
        Assert.DoesNotContain("ended without closing; a crash report was saved", text);
        Assert.Empty(Directory.GetFiles(_folder.Path, ".*.tmp"));

        var after = Headless("--frames", "5");
        Assert.DoesNotContain("crash notice", after.Output);
        // Still one report: the second start must not take the same death for a new one.
        Assert.Single(CrashReport.List(_folder.Path));
    }

    /// <summary>
    /// A directory stands where the game would keep a small file, so opening that path as a file
    /// fails. The crash must still be reported, old reports pruned and the notice shown.
    /// </summary>
    [Theory]
    [InlineData(".crash-unseen")]
    [InlineData(CrashReport.SeenRecord)]
    public void A_folder_where_the_notice_is_kept_changes_nothing_about_the_report_its_pruning_or_the_notice(string entry)
    {
        Directory.CreateDirectory(_folder.File(entry));
        var old = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        // Fills the folder to its limit with reports named a minute apart. The crash adds one
        // more, so pruning has to remove one for the count to be Kept again.
        for (var i = 0; i < CrashReport.Kept; i++)
        {
            File.WriteAllText(_folder.File($"{CrashReport.Prefix}{old.AddMinutes(i):yyyyMMdd-HHmmss-fff}{CrashReport.Extension}"), "old");
        }

        var (exit, output) = Headless("--crash-test", CrashTest.MainLoop);

        Assert.True(exit == CrashGuard.ExitCode, output);
        Assert.DoesNotContain("no crash report could be written", output);
        var reports = CrashReport.List(_folder.Path);
        Assert.Equal(CrashReport.Kept, reports.Count);
        // The new report has to be the last in the list and must have survived the pruning.
        Assert.Contains("Crash test: the main loop failed", File.ReadAllText(reports[^1]));
        Assert.Contains("Showing the crash notice for \"" + reports[^1] + "\"", Headless("--frames", "5").Output);
    }

    /// <summary>
    /// Starts the game without --frames, so it runs until a signal ends it. The caller owns the
    /// process and disposes it.
    /// </summary>
    private Process StartOpenEnded()
    {
        // Through env, which gives the game Ctrl+C back: a test run started as a background job of a shell inherits
        // SIGINT ignored, and an ignored signal stays ignored across exec (which keeps the process id).
        var start = new ProcessStartInfo("env")
        {
            ArgumentList = { "--default-signal=INT", "dotnet", GameProcess.GameDll, "--headless", "--data-dir", _folder.Path },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var game = Process.Start(start)!;
        // Drained so a full pipe never stops the game.
        game.OutputDataReceived += static (_, _) => { };
        game.ErrorDataReceived += static (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    /// <summary>
    /// Polls the log every 50 ms. It fails at once if the game has exited, so an early death is not
    /// mistaken for a slow start, and after a minute in any case.
    /// </summary>
    private async Task WaitForLog(Process game, string line)
    {
        var log = _folder.File("plorvex.log");
        var watch = Stopwatch.StartNew();
        while (!(File.Exists(log) && ReadShared(log).Contains(line, StringComparison.Ordinal)))
        {
            Assert.False(game.HasExited, "the game ended before " + line);
            Assert.True(watch.Elapsed < Timeout, "the game never logged " + line);
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Goes through the kill command because Process.Kill cannot send TERM or INT. The exit code
    /// check catches a signal that was not delivered, for example because the process was already
    /// gone.
    /// </summary>
    private static void Signal(Process game, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    private static string ReadShared(string path)
    {
        // The game still has the log open for writing, so the reader must allow a writer; the
        // narrower sharing of File.ReadAllText can be refused here.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void The_notice_names_the_folder_and_its_button_opens_it()
    {
        var report = CrashReport.Write(_folder.Path, GameVersion.Text, new InvalidOperationException("boom"), [], DateTime.UtcNow);
        using var game = TestWorlds.Game(folder: _folder,
            arguments: new Dictionary<string, string> { [CrashNotice.ReportArgument] = report });
        var opened = new List<string>();
        // Takes the place of the real opener, so the click only records the address and no file
        // manager appears on the machine running the test.
        game.World.Application.UrlOpener = opened.Add;
        game.RunFrames(2);

        var notice = game.World.FindObjectOfType<CrashNotice>()!;
        Assert.True(notice.overlay!.ActiveInHierarchy);
        Assert.Equal($"Plorvex closed unexpectedly last time. A report was saved in {_folder.Path}.", notice.line!.Text);
        game.Click(notice.openButton!);
        // Exactly one entry, and it is the folder, not the report file inside it.
        Assert.Equal([_folder.Path], opened);
    }
}
