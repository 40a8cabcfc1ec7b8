/*
 * Starts the built game as a separate process under bad conditions and judges it from outside, by
 * its exit code, its output, its log and the files it leaves. Short runs go through Headless or
 * GameProcess.Run with a frame limit and are checked after they end. Tests that need a living game
 * call StartRunning, which returns once the log shows the main menu, and end it with Signal. The
 * exit codes are part of what is tested: 0 for a normal end, 3 when no window can be opened, 4
 * when another copy holds the data folder, 6 when that folder cannot be made, and
 * GameRunner.NotSaved when progress did not reach the disk.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Plorvex.Platform.Desktop.Analytics;
using Plorvex.Platform.Desktop.GameServices;
using Plorvex.Platform.Desktop.Notifications;
using Plorvex.Platform.Desktop.RemoteConfig;
using Plorvex.Platform.Notifications;
using Plorvex.Platform.Storage;
using Plorvex.PlayerData;
using Plorvex.Tests.PlayerData;
using Plorvex.Tests.Support;

namespace Plorvex.Tests;

/// <summary>The real executable started on broken machines, hostile command lines and shared data folders.</summary>
public sealed partial class HostileStartTests : IDisposable
{
    /// <summary>
    /// Bounds one wait and not a whole test: each run, each wait for a log line and each wait for
    /// an exit starts a new minute.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Nearly all callers add --frames so that the game ends by itself. The cases with a bad
    /// argument rely on its refusal to end the run before the timeout.
    /// </summary>
    private static (int Exit, string Output) Headless(string dataDir, params string[] more) =>
        GameProcess.Run(["--headless", "--data-dir", dataDir, .. more], windowed: false, Timeout);

    /// <summary>
    /// The mode is octal text, where "1777" is 0777 plus the sticky bit. The exit code is checked
    /// so that a mode that did not take fails here and not later as a puzzling result.
    /// </summary>
    private static void Chmod(string path, string mode)
    {
        using var chmod = Process.Start("chmod", [mode, path]);
        chmod.WaitForExit();
        Assert.Equal(0, chmod.ExitCode);
    }

    private static void AssertOneErrorLine(string output, string contains)
    {
        // Empty entries are dropped, so the newline at the end does not count as a second line. A
        // stack trace or an extra warning does count, and the failure then shows the whole output.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, output);
        Assert.StartsWith("error: ", lines[0]);
        Assert.Contains(contains, lines[0]);
        Assert.DoesNotContain("Unhandled", output);
    }

    // xvfb-run's own complaints (a temporary folder it could not clean) are not the game's.
    private static string WithoutXvfbRun(string output) =>
        string.Join('\n', output.Split('\n').Where(line => !line.StartsWith("xvfb-run: ", StringComparison.Ordinal)));

    /// <summary>
    /// Matches the date and the T of the timestamp that starts a log line. The rest of a value that
    /// was broken by a raw newline would start a line without it.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT")]
    private static partial Regex LogLineStart();

    /// <summary>The first bytes of the file as this test wrote them, for each data file the game reads at start.</summary>
    private static byte[] Original(string name) => name switch
    {
        SaveFile.FileName => SaveInfoWriter.Write(new SaveInfo { totalCurrentCoins = 777, unlockedItems = ["Skin3"] }),
        _ => System.Text.Encoding.UTF8.GetBytes("""{"version":1,"entries":{"gamecount":{"type":"int","value":41}},"nextId":1,"channels":[],"scheduled":[],"displayed":[]}"""),
    };

    /// <summary>
    /// Each of three data files is tried in a folder where the game's account may rename it and in
    /// one where it may not. Either way the game must run to its end and the bytes must survive.
    /// </summary>
    [OtherAccount.Theory]
    [InlineData(PreferenceStore.FileName, false)]
    [InlineData(PreferenceStore.FileName, true)]
    [InlineData(SaveFile.FileName, false)]
    [InlineData(SaveFile.FileName, true)]
    [InlineData(DesktopNotificationService.FileName, false)]
    [InlineData(DesktopNotificationService.FileName, true)]
    public void A_data_file_the_account_cannot_read_is_kept_aside_or_left_alone_and_the_game_plays_on(string name, bool cannotMove)
    {
        // In a sticky folder the account may add files but not move another account's.
        Chmod(_folder.Path, cannotMove ? "1777" : "0777");
        var path = _folder.File(name);
        File.WriteAllBytes(path, Original(name));
        // Only the owner may read the file now. The owner is the account running the test, while
        // OtherAccount.Game starts the game under a different one, so the test can still read the
        // bytes back afterwards.
        Chmod(path, "0600");

        var (exit, output) = GameProcess.Run(OtherAccount.Game(["--headless", "--data-dir", _folder.Path, "--frames", "30"]), Timeout);

        Assert.True(exit == 0, output);
        Assert.DoesNotContain("Unhandled", output);
        Assert.Contains("could not be read", output);
        // Moving a file takes rights on the folder and not on the file, so in the 0777 folder the
        // unreadable file can be renamed. Single fails when there is no such copy and also when
        // there are two.
        var kept = cannotMove ? path : Assert.Single(Directory.GetFiles(_folder.Path, name + ".*-*"));
        // Original builds the bytes again, so this relies on SaveInfoWriter giving the same bytes
        // for the same values.
        Assert.Equal(Original(name), File.ReadAllBytes(kept));
        if (cannotMove)
        {
            Assert.Contains("left as it is", output);
        }
    }

    [Fact]
    public void With_no_display_the_window_host_says_so_in_one_line_and_exits_normally()
    {
        var start = new ProcessStartInfo("dotnet") { ArgumentList = { GameProcess.GameDll, "--data-dir", _folder.Path, "--frames", "5" } };
        // Only the child's copy of the environment changes. Both variables must go, because on a
        // desktop either one could still lead the window library to a display.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");

        var (exit, output) = GameProcess.Run(start, Timeout);

        Assert.Equal(3, exit);
        AssertOneErrorLine(output, "use --headless");
        // the log says it too; nothing else is written, no save
        var line = output.Trim()["error: ".Length..];
        // The log must repeat the words of the error line without its prefix. The newline at the
        // end of the expected text means nothing may follow them.
        Assert.Contains($"fail Plorvex: {line}\n", File.ReadAllText(_folder.File("plorvex.log")));
        // This is the complete listing, so a file written before the display was checked would
        // fail it. The names are sorted because the file system returns them in no fixed order.
        Assert.Equal([DataFolderLock.FileName, "plorvex.log"], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // A library hidden under a private mount, and what the refusal must name: the window library would otherwise die
    // of SIGSEGV inside its own window setup with no word.
    [SkippableTheory]
    [InlineData("libGLX_mesa.so.0", "OpenGL does not work on the X display", "libGLX_mesa.so.0: file too short")]
    [InlineData("libXext.so.6", "the X11 extension library does not load", "libXext.so.6: file too short")]
    [InlineData("libXxf86vm.so.1", "OpenGL does not work on the X display", "libXxf86vm.so.1: file too short")]
    public void Without_working_OpenGL_the_window_host_says_what_is_missing_in_one_line_and_exits_3(string library, string what, string cause)
    {
        Skip.If(Environment.UserName != "root", "a private mount over a system library needs root");
        Skip.If(GameProcess.FindOnPath("unshare") is null, "needs unshare");
        // Distributions keep the library in different folders. When none of these has it, the
        // result is null and the case is skipped.
        var path = new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib64", "/usr/lib", "/lib/x86_64-linux-gnu" }
            .Select(folder => Path.Combine(folder, library)).FirstOrDefault(File.Exists);
        Skip.If(path is null, $"{library} is not installed here");
        // The name is often a link to a versioned file. The mount goes over the final target, so
        // other links to that target meet the empty file too.
        var real = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        // An Xvfb of the test's own: xvfb-run's exit code becomes its own when its clean-up fails, as it does on a loaded machine.
        using var display = PrivateDisplay.TryStart("1280x720x24");
        Skip.If(display is null, "needs Xvfb for a display of its own");
        // unshare -m gives the shell its own mount namespace, so the library is hidden from this
        // game alone and the mount ends with it. After sh -c the first word following the script
        // is $0, here the library, and the rest are $@, here the game and its arguments. /dev/null
        // reads as an empty file, hence the loader's "file too short". Because of exec, dotnet
        // takes the shell's place and its exit code comes back unchanged.
        var start = new ProcessStartInfo("unshare")
        {
            ArgumentList = { "-m", "sh", "-c", "mount --bind /dev/null \"$0\" && exec dotnet \"$@\"",
                real, GameProcess.GameDll, "--data-dir", _folder.Path, "--frames", "5", "--no-multisample" },
        };
        start.Environment["DISPLAY"] = display.Name;
        // An inherited value names the authority file of the display the tests were started on,
        // not of this private one.
        start.Environment.Remove("XAUTHORITY");

        var (exit, output) = GameProcess.Run(start, Timeout);

        Assert.True(exit == 3, output);
        AssertOneErrorLine(WithoutXvfbRun(output), "no window can be opened: " + what);
        Assert.Contains(cause, output);
        // The advice must close the line, after the cause, so the cause cannot push it out or
        // follow it.
        Assert.EndsWith("; use --headless to run without one", WithoutXvfbRun(output).Trim());
        var log = File.ReadAllText(_folder.File("plorvex.log"));
        Assert.Contains("fail Plorvex: Plorvex cannot start: no window can be opened: " + what, log);
        // The refusal has to come before the game writes any progress.
        Assert.False(File.Exists(_folder.File(SaveFile.FileName)));
    }

    [SkippableFact]
    public void A_display_without_GLX_is_refused_in_one_line_with_exit_3()
    {
        // The display itself answers and only the extension is missing, so this takes a different
        // path from the test with no display at all.
        using var display = PrivateDisplay.TryStart("1280x720x24", "-extension", "GLX");
        Skip.If(display is null, "needs Xvfb for a display of its own without GLX");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { GameProcess.GameDll, "--data-dir", _folder.Path, "--frames", "5", "--no-multisample" },
        };
        start.Environment["DISPLAY"] = display.Name;
        start.Environment.Remove("XAUTHORITY");

        var (exit, output) = GameProcess.Run(start, Timeout);

        Assert.True(exit == 3, output);
        // The expected text stops at the colon that begins the display's name, since the number
        // after it can differ between runs.
        AssertOneErrorLine(WithoutXvfbRun(output), "no window can be opened: the X display :");
        Assert.Contains("offers no OpenGL (its GLX extension is missing)", output);
        Assert.Contains("fail Plorvex: Plorvex cannot start: no window can be opened", File.ReadAllText(_folder.File("plorvex.log")));
    }

    /// <summary>
    /// A path cannot become a folder when it is a file, or when one of its parents is: here "taken"
    /// itself, or "taken/sub". Both must give the same exit code and leave the file's content
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("a file in its place")]
    [InlineData("a file as its parent")]
    public void A_data_folder_that_cannot_be_made_gets_one_line_and_a_normal_exit(string how)
    {
        var file = _folder.File("taken");
        File.WriteAllText(file, "someone's file");
        var dataDir = how == "a file in its place" ? file : Path.Combine(file, "sub");

        var (exit, output) = Headless(dataDir, "--frames", "5");

        Assert.Equal(6, exit);
        AssertOneErrorLine(output, "cannot be made");
        Assert.Equal("someone's file", File.ReadAllText(file));
    }

    [OtherAccount.Fact]
    public void A_data_folder_under_an_unreadable_parent_gets_one_line_and_a_normal_exit()
    {
        var parent = Directory.CreateDirectory(_folder.File("private")).FullName;
        // With 0700 the other account can neither enter nor search the parent, so it can neither
        // create the folder nor tell whether it exists. Root would get through, which is why the
        // game is not run as root here.
        Chmod(parent, "0700");

        var (exit, output) = GameProcess.Run(OtherAccount.Game(["--headless", "--data-dir", Path.Combine(parent, "plorvex"), "--frames", "5"]), Timeout);

        Assert.Equal(6, exit);
        AssertOneErrorLine(output, "cannot be made");
    }

    [Fact]
    public void Game_service_rows_another_program_wrote_leave_every_start_and_quit_clean_and_the_store_recording()
    {
        // The first run creates the database and its tables, which the statements below need.
        var first = Headless(_folder.Path, "--frames", "30");
        Assert.True(first.Exit == 0, first.Output);
        // Without pooling the file is closed when the connection is disposed. A pooled connection
        // would stay open in the test process while the game uses the database.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_folder.File(SqliteGameServiceClient.FileName)};Pooling=False"))
        {
            db.Open();
            using var change = db.CreateCommand();
            // Plants text that is no time, and a step count of 99999999999, far above the
            // 2147483647 an int can hold.
            change.CommandText =
                "UPDATE player_achievements SET unlocked_at = 'garbage', current_steps = 99999999999;" +
                "INSERT INTO scores(leaderboard_id, player_id, score, submitted_at) SELECT id, 1, 5, '2026-12-22 10:00' FROM leaderboards;";
            // The count covers both statements. Zero would mean that nothing was planted and that
            // the runs below prove nothing.
            Assert.True(change.ExecuteNonQuery() > 0);
        }

        // The third run shows that the second one's quit left nothing behind that breaks a start.
        // Both must report the bad times, so the values are expected to be still there after the
        // second run.
        foreach (var run in new[] { "second", "third" })
        {
            var (exit, output) = Headless(_folder.Path, "--frames", "30");

            Assert.True(exit == 0, $"{run} run: {output}");
            Assert.DoesNotContain("fail ", output);
            Assert.Contains("are not times (another program wrote them)", output);
            Assert.Contains("World ended", output);
        }
        // A name of this form would be the database set aside. A few bad values must not cost the
        // player the whole store.
        Assert.Empty(Directory.GetFiles(_folder.Path, SqliteGameServiceClient.FileName + ".*-*"));
    }

    [Fact]
    public void A_fifo_in_place_of_each_data_file_does_not_hang_the_start()
    {
        // Opening a fifo to read blocks until a writer comes, and here none does. All the fifos
        // are in place at once, so a single blocking open anywhere would hold the run until its
        // timeout.
        foreach (var name in new[] { PreferenceStore.FileName, SaveFile.FileName, DesktopNotificationService.FileName,
            RemoteConfigService.CacheFileName, SqliteGameServiceClient.FileName, JsonLinesAnalytics.FileName, "plorvex.log" })
        {
            Fifo.Make(_folder.File(name));
        }

        var (exit, output) = Headless(_folder.Path, "--frames", "30");

        Assert.True(exit == 0, output);
        Assert.Contains("World ended", output);
    }

    [SkippableFact]
    public void A_full_disk_leaves_every_file_as_it_was_says_so_and_the_game_plays_on()
    {
        Needs.Root("mounting a small file system to fill");
        var disk = Directory.CreateDirectory(_folder.File("disk")).FullName;
        using (var mount = Process.Start("mount", ["-t", "tmpfs", "-o", "size=2m", "tmpfs", disk]))
        {
            mount.WaitForExit();
            Assert.Equal(0, mount.ExitCode);
        }
        // Entered only after the mount has succeeded, so the unmount below always has something to
        // release.
        try
        {
            var first = Headless(disk, "--frames", "10");
            Assert.True(first.Exit == 0, first.Output);
            // The log is left out because it is meant to grow. The other files are compared byte
            // for byte after the run on the full disk.
            var before = Directory.GetFiles(disk).Where(f => !f.Contains("plorvex.log", StringComparison.Ordinal))
                .ToDictionary(f => f, File.ReadAllBytes);
            // Guards the comparison at the end, which would pass without checking anything if the
            // first run had left no files.
            Assert.Contains(DesktopNotificationService.FileName, string.Join(" ", before.Keys));
            using (var filler = new FileStream(Path.Combine(disk, "filler"), FileMode.Create))
            {
                var block = new byte[64 * 1024];
                try
                {
                    while (true)
                    {
                        filler.Write(block);
                        // Hands each block to the file system at once, so the error for a full
                        // disk is raised inside this try.
                        filler.Flush();
                    }
                }
                catch (IOException)
                {
                    // full
                }
            }

            var (exit, output) = Headless(disk, "--frames", "30");

            // The run itself plays on; its end says what it could not save.
            Assert.True(exit == Plorvex.Hosting.GameRunner.NotSaved, output);
            // The log cannot grow on a full disk either, so these messages are looked for in the
            // output and not in plorvex.log.
            Assert.Contains("logging to standard error only", output);
            Assert.Contains("could not be written before the end", output);
            Assert.Contains("Not saved: ", output);
            Assert.DoesNotContain("Unhandled", output);
            foreach (var (file, bytes) in before)
            {
                // A save that emptied the old file before writing the new one would show up here
                // as a changed file.
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{file} changed");
            }
        }
        finally
        {
            // Runs after a failed assertion too. A file system left mounted would keep the
            // temporary folder from being deleted.
            using var umount = Process.Start("umount", [disk]);
            umount.WaitForExit();
        }
    }

    /// <summary>Starts the game headless with no frame limit and waits until its main menu is up.</summary>
    private Process StartRunning(string dataDir)
    {
        // Through env, which gives the game Ctrl+C back: a test run started as a background job of a shell inherits
        // SIGINT ignored, and an ignored signal stays ignored across exec.
        var start = new ProcessStartInfo("env")
        {
            ArgumentList = { "--default-signal=INT", "dotnet", GameProcess.GameDll, "--headless", "--data-dir", dataDir },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start)!;
        // Drained, or a game that writes more than a pipe holds would stop in its write and never end.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        // Reading starts with these calls; the handlers alone would drain nothing.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Callers send signals or start more copies right away, and these must meet a game that is
        // running and not one still starting.
        WaitForLog(process, Path.Combine(dataDir, "plorvex.log"), "Scene 0 'MainMenu' loaded");
        return process;
    }

    private static void WaitForLog(Process game, string log, string text)
    {
        var watch = Stopwatch.StartNew();
        // The log may not exist yet on the first passes. It is read whole each time, so the text
        // is found even if it was written before the wait began.
        while (!(File.Exists(log) && ReadShared(log).Contains(text, StringComparison.Ordinal)))
        {
            // Without this check a game that died early would keep the test waiting for the full
            // minute.
            Assert.False(game.HasExited, $"the game ended before its log said {text}");
            Assert.True(watch.Elapsed < Timeout, $"the game's log did not say {text}");
            Thread.Sleep(50);
        }
    }

    private static string ReadShared(string path)
    {
        // The game has the log open for writing, so this reader must agree to share it with a
        // writer. File.ReadAllText shares with readers only and could be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private static void Signal(Process process, string signal)
    {
        // env replaces itself with dotnet and keeps the process id, so the signal reaches the game
        // and not a parent of it.
        using var kill = Process.Start("kill", [$"-{signal}", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>
    /// Both signals must take the path of a normal quit. A process ended by the signal itself would
    /// report 128 plus its number, such as 143 for TERM, and not 0.
    /// </summary>
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_termination_signal_ends_the_world_as_a_quit_and_schedules_the_reminder(string signal)
    {
        using var game = StartRunning(_folder.Path);

        Signal(game, signal);

        Assert.True(game.WaitForExit(Timeout), "the game did not end on the signal");
        Assert.Equal(0, game.ExitCode);
        var log = File.ReadAllText(_folder.File("plorvex.log"));
        Assert.Contains("World ended", log);
        Assert.Contains("Notification 1 scheduled", log);
        // A new service reads the schedule back from the folder, which proves that the reminder is
        // on disk and not merely logged. Single also fails if the quit scheduled it twice.
        var reminder = Assert.Single(new DesktopNotificationService(new DataFolder(_folder.Path),
            Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, new Plorvex.Platform.Timing.SystemWallClock(),
            new Dictionary<string, string>()).Scheduled);
        Assert.StartsWith("We haven't seen you in a while!", reminder.Text);
    }

    [Fact]
    public void Three_copies_on_one_data_folder_leave_it_to_the_first()
    {
        using var first = StartRunning(_folder.Path);
        // the first copy's own temporary file, as a save in progress would leave it
        var inFlight = _folder.File($".{SaveFile.FileName}.{first.Id}.0123456789abcdef.tmp");
        // The name carries the process id of the first copy. A later copy that tidied up temporary
        // files before it found the folder taken would delete a save in progress.
        File.WriteAllText(inFlight, "being written");

        var second = Headless(_folder.Path, "--frames", "5");
        var third = Headless(_folder.Path, "--frames", "5");

        // The first copy runs on throughout, so the third must be refused just as the second was:
        // a refusal must not release the folder.
        foreach (var (exit, output) in new[] { second, third })
        {
            Assert.Equal(4, exit);
            AssertOneErrorLine(output, "already running");
            Assert.True(output.Contains("its window was asked to come to the front", StringComparison.Ordinal), output);
        }
        Assert.True(File.Exists(inFlight));
        // headless, it has nothing to show, and says so
        WaitForLog(first, _folder.File("plorvex.log"), "Plorvex was started again on this data folder; this copy has no window to bring to the front");
        Signal(first, "TERM");
        Assert.True(first.WaitForExit(Timeout));
        Assert.Equal(0, first.ExitCode);
        // The socket belongs to the running copy, and its file must be gone after a normal end.
        Assert.False(File.Exists(_folder.File(Plorvex.Platform.Hosting.FrontRequestSocket.FileName)));
        // No round was played, so the save must equal the bytes of an untouched SaveInfo. A
        // difference would mean that one of the copies wrote something else into it.
        Assert.Equal(SaveInfoWriter.Write(new SaveInfo()), File.ReadAllBytes(_folder.File(SaveFile.FileName)));
    }

    [Fact]
    public void A_newline_in_an_outside_value_cannot_forge_a_log_line()
    {
        // The argument holds a real newline, and the words after it imitate the game's own failure
        // lines.
        var (exit, output) = Headless(_folder.Path, "--frames", "2", "--from-notification", "7\nfail Plorvex: Save file deleted");

        Assert.True(exit == 0, output);
        var lines = File.ReadAllLines(_folder.File("plorvex.log"));
        // Written raw, the value would put "fail Plorvex: Save file deleted" at the start of a
        // line, where the timestamp is missing.
        Assert.All(lines, line => Assert.Matches(LogLineStart(), line));
        // The expected text has a backslash and the letter n where the newline was, so the whole
        // value stays inside its quotes on one line.
        Assert.Contains(lines, line => line.Contains("\"7\\nfail Plorvex: Save file deleted\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--frames abc", "--frames takes a whole number of frames, 1 or more")]
    [InlineData("--frames 0", "--frames takes a whole number of frames, 1 or more")]
    [InlineData("--frames -5", "--frames takes a whole number of frames, 1 or more")]
    [InlineData("--seed 1.5", "--seed takes a whole number")]
    [InlineData("--scene -1", "--scene takes a scene number, 0 or more")]
    [InlineData("--window 10x10", "--window takes WIDTHxHEIGHT")]
    [InlineData("--frame-cap 5000", "--frame-cap takes frames per second from 1 to 1000, or 0 for no cap")]
    [InlineData("--frame-cap -1", "--frame-cap takes frames per second from 1 to 1000, or 0 for no cap")]
    public void Command_line_errors_say_what_a_valid_value_is(string arguments, string message)
    {
        // The split gives exactly an option and its value. In "--frame-cap -1" the value itself
        // starts with a dash and must still be read as a value, to get the message about the
        // range.
        var (exit, output) = Headless(_folder.Path, arguments.Split(' '));

        Assert.NotEqual(0, exit);
        Assert.Contains(message, output);
        // The name of a .NET exception would show that the error came from the runtime and not
        // from the game's own check of the value.
        Assert.DoesNotContain("System.", output);
        Assert.False(File.Exists(_folder.File(SaveFile.FileName)));
    }
}
