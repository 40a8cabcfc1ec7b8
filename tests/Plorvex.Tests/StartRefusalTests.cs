/*
 * Runs the game as a separate process and judges it by exit code, output and the files left
 * behind. One test takes its command lines from a table and expects each to be refused before a
 * world starts. The other two begin with a run that works and then take something away: the
 * report's folder while the game is up, or write access to the data folder between runs. xUnit
 * builds a new instance for each case, so no case sees another's temporary folder.
 */
using System.Diagnostics;
using Plorvex.Platform.Storage;
using Plorvex.PlayerData;

namespace Plorvex.Tests;

/// <summary>Command lines and data folders the game refuses before it runs, and a report it cannot keep at exit.</summary>
public sealed class StartRefusalTests : IDisposable
{
    private const int Usage = 1;
    private const int DataFolderUnusable = 6;
    /// <summary>
    /// Bounds one wait, not a whole test: the run that is signalled gets a minute to show its menu
    /// and another to end.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each row holds a label for failure messages, the arguments, the exit code and a text the
    /// output must contain. The table is static and cannot know the instance's folder, so {tmp}
    /// stands for its path and is replaced in both the arguments and the message.
    /// </summary>
    public static TheoryData<string, string[], int, string> Refused => new()
    {
        { "a report in a missing folder", ["--autoplay", "--report", "{tmp}/missing/r.json"], Usage, "its folder does not exist" },
        { "a report that is a folder", ["--autoplay", "--report", "{tmp}"], Usage, "it is a folder, not a file" },
        { "a report in /proc", ["--autoplay", "--report", "/proc/version"], Usage, "its folder cannot be written" },
        { "an option as the report's name", ["--report", "--headless", "--autoplay"], Usage, "--report needs a value; \"--headless\" is an option" },
        { "an option as the seed", ["--seed", "--autoplay"], Usage, "--seed needs a value; \"--autoplay\" is an option" },
        { "a world by number", ["--autoplay", "--world", "9"], Usage, "--world takes one of Chocolate, Marshmallow, Gummy, Rumble, not \"9\"" },
        { "a world below zero", ["--autoplay", "--world", "-1"], Usage, "--world takes one of Chocolate, Marshmallow, Gummy, Rumble, not \"-1\"" },
        { "an unknown world", ["--autoplay", "--world", "Liquorice"], Usage, "--world takes one of" },
        { "an empty screenshot path", ["--screenshot", ""], Usage, "--screenshot cannot write \"\": no file is named" },
        { "a screenshot that is a folder", ["--screenshot", "{tmp}"], Usage, "it is a folder, not a file" },
        { "icons into no folder", ["icons", ""], Usage, "icons needs a folder to write into; none is named" },
        { "icons into a file", ["icons", "{tmp}/taken"], Usage, "icons cannot write into \"{tmp}/taken\": it is a file, not a folder" },
        { "an empty data folder", ["--data-dir", ""], DataFolderUnusable, "the data folder is given as empty text" },
        { "an empty data folder for save show", ["save", "show", "--data-dir", ""], DataFolderUnusable, "the data folder is given as empty text" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_command_line_that_cannot_be_carried_out_is_refused_before_the_game_runs(string why, string[] arguments, int exit, string message)
    {
        var data = _folder.File("data");
        // Serves as the target of the row that writes icons into a file, and in every row as proof
        // that a refusal leaves existing files alone.
        File.WriteAllText(_folder.File("taken"), "someone's file");
        string[] given = [.. arguments.Select(a => a.Replace("{tmp}", _folder.Path, StringComparison.Ordinal))];
        // The icons rows go through untouched. The others get a frame limit, so a command line
        // wrongly accepted does not run on: "--autoplay --world 9" becomes "--data-dir <data>
        // --headless --frames 30 --autoplay --world 9".
        string[] args = given is ["icons", ..] ? given : ["--headless", "--frames", "30", .. given];
        // Rows that test --data-dir keep their own value; a second one in front would blur which
        // of the two was refused.
        if (!arguments.Contains("--data-dir") && given is not ["icons", ..])
        {
            args = ["--data-dir", data, .. args];
        }

        var (code, output) = GameProcess.Run(args, windowed: false, Timeout);

        Assert.True(code == exit, $"{why}: exit {code}\n{output}");
        Assert.Contains(message.Replace("{tmp}", _folder.Path, StringComparison.Ordinal), output);
        Assert.DoesNotContain("Unhandled", output);
        Assert.Equal("someone's file", File.ReadAllText(_folder.File("taken")));
        Assert.DoesNotContain("World started", output);
        Assert.False(File.Exists(Path.Combine(data, SaveFile.FileName)), why);
        // Searches subfolders too, so a temporary file left anywhere under the test's folder fails
        // the case.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The report's folder exists at the start, so the command line is accepted; it goes only once
    /// the menu is up, which leaves the write at exit as the step that fails.
    /// </summary>
    [Fact]
    public async Task A_report_that_cannot_be_written_at_exit_is_logged_and_the_run_still_ends_normally()
    {
        var reports = Directory.CreateDirectory(_folder.File("reports")).FullName;
        var data = _folder.File("data");
        // Started directly and not through GameProcess.Run, which returns only with an exit code:
        // this test has to act while the game is running.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { GameProcess.GameDll, "--headless", "--autoplay", "--data-dir", data, "--report", Path.Combine(reports, "r.json") },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var game = Process.Start(start)!;
        // Both streams are drained from the start, since a full pipe would block the game and it
        // would never reach its exit.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var log = Path.Combine(data, "plorvex.log");
        var watch = Stopwatch.StartNew();
        // The log appears some time after the process starts, hence the test for the file first.
        // An early exit or a minute without the menu ends the loop with a failure.
        while (!(File.Exists(log) && ReadShared(log).Contains("Scene 0 'MainMenu' loaded", StringComparison.Ordinal)))
        {
            Assert.False(game.HasExited, "the game ended before its menu was up");
            Assert.True(watch.Elapsed < Timeout, "the game did not come up");
            await Task.Delay(50);
        }

        // Not recursive, so this throws if the game has already left something in the folder.
        Directory.Delete(reports);
        // Process.Kill would send SIGKILL on Unix, which gives the game no chance to try its
        // report; SIGTERM lets it shut down in order.
        using (var term = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            term.WaitForExit();
        }

        Assert.True(game.WaitForExit(Timeout), "the game did not end on the signal");
        var output = await stdout + await stderr;
        Assert.True(game.ExitCode == 0, output);
        Assert.Contains("The autoplay report could not be written", output);
        Assert.DoesNotContain("Unhandled", output);
        Assert.Contains("World ended", output);
    }

    /// <summary>
    /// The first run, on a writable disk, leaves the lock file; the disk then turns read-only, and
    /// both a game start and a save import must name the file system as the cause instead of
    /// claiming that another game is running.
    /// </summary>
    [SkippableFact]
    public void A_read_only_data_folder_with_an_old_lock_is_not_taken_for_a_running_game()
    {
        Needs.Root("a read-only mount");
        var disk = Directory.CreateDirectory(_folder.File("disk")).FullName;
        // Root is not stopped by permission bits, so a chmod would not do; a small file system of
        // its own can be remounted read-only.
        Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", disk);
        try
        {
            var first = GameProcess.Run(["--headless", "--data-dir", disk, "--frames", "5"], windowed: false, Timeout);
            Assert.True(first.ExitCode == 0, first.Output);
            // Without a lock left over from the first run, the later runs would not meet the case
            // under test.
            Assert.True(File.Exists(Path.Combine(disk, DataFolderLock.FileName)));
            // Kept outside the mounted disk, so the import's source stays apart from the folder it
            // cannot write.
            var json = _folder.File("record.json");
            File.WriteAllText(json, SaveInfoJson.Write(new SaveInfo { totalCurrentCoins = 5 }));
            Run("mount", "-o", "remount,ro", disk);

            var game = GameProcess.Run(["--headless", "--data-dir", disk, "--frames", "5"], windowed: false, Timeout);
            var import = GameProcess.Run(["save", "import", json, "--data-dir", disk], windowed: false, Timeout);

            foreach (var (exit, output) in new[] { game, import })
            {
                Assert.True(exit == DataFolderUnusable, output);
                Assert.Contains("Read-only file system", output);
                Assert.DoesNotContain("running", output);
                Assert.DoesNotContain("Unhandled", output);
            }
        }
        finally
        {
            // Must happen even after a failed assertion and before Dispose, because a directory
            // that is still a mount point cannot be removed.
            Run("umount", disk);
        }
    }

    /// <summary>
    /// Asserting exit code 0 stops the test at a failed mount; otherwise the game would run on an
    /// ordinary writable folder.
    /// </summary>
    private static void Run(string command, params string[] arguments)
    {
        using var process = Process.Start(command, arguments);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    private static string ReadShared(string path)
    {
        // The game may still have the log open for writing. File.ReadAllText shares the file for
        // reading only and could be refused, so this allows writers as well.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
