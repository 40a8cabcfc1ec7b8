using System.Diagnostics;
using Plorvex.Hosting;
using Plorvex.Platform.Desktop.GameServices;
using Plorvex.Tests.Support;

namespace Plorvex.Tests;

/// <summary>A refused start shown in the desktop's own dialog, with the text it gives standard error and the log.</summary>
public sealed class StartupDialogTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    // Everything a shell, a markup parser or an option parser could take for something else.
    private const string Awkward = "-n \"quoted\" $(touch /tmp/x) `id` <b>bold</b> & 100%";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, string[], string, string?> Programs => new()
    {
        { "GNOME", ["zenity", "kdialog", "xmessage"], "zenity", $"--text={Awkward}" },
        { "KDE", ["zenity", "kdialog", "xmessage"], "kdialog", Awkward },
        { "ubuntu:GNOME", ["kdialog", "xmessage"], "kdialog", Awkward },
        { "", ["xmessage"], "xmessage", null },
        { "KDE", [], "", null },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public void The_desktop_s_own_dialog_is_chosen_and_gets_the_text_whole(string desktop, string[] installed, string chosen, string? lastArgument)
    {
        var bin = Directory.CreateDirectory(_folder.File("bin")).FullName;
        foreach (var name in installed)
        {
            File.WriteAllText(Path.Combine(bin, name), "");
        }
        // a relative entry is never searched: it would run whatever the current folder holds
        var decoy = Directory.CreateDirectory(_folder.File("decoy")).FullName;
        File.WriteAllText(Path.Combine(decoy, "zenity"), "");

        var command = StartupDialog.Command(Awkward, $"decoy{Path.PathSeparator}{bin}", desktop);

        if (chosen.Length == 0)
        {
            Assert.Null(command);
            return;
        }
        Assert.NotNull(command);
        Assert.Equal(Path.Combine(bin, chosen), command.Program);
        if (lastArgument is not null)
        {
            Assert.Equal(lastArgument, command.Arguments[^1]);
            Assert.Null(command.Input);
        }
        else
        {
            // xmessage reads the text from its input, where nothing in it can be an option
            Assert.DoesNotContain(command.Arguments, a => a.Contains("quoted", StringComparison.Ordinal));
            Assert.Equal(Awkward + "\n", command.Input);
        }
        Assert.Contains(command.Arguments, a => a.EndsWith("Plorvex", StringComparison.Ordinal));
    }

    public static TheoryData<string, int, string> Refusals => new()
    {
        { "a data folder that cannot be made", 6, "cannot be made" },
        { "a native library missing", 5, "installation is damaged" },
    };

    /// <summary>
    /// The real game with a stand-in zenity that records what it was given: the dialog gets the very text of the
    /// error line, the game waits for it, and the line stays one line.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public void A_refused_start_shows_its_error_line_in_the_dialog(string why, int exit, string says)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the stand-in dialog is a shell script");
        var bin = Directory.CreateDirectory(_folder.File("bin")).FullName;
        var record = _folder.File("dialog.txt");
        var zenity = Path.Combine(bin, "zenity");
        File.WriteAllText(zenity, "#!/bin/sh\nprintf '%s\\n' \"$@\" > \"$DIALOG_RECORD\"\n");
        if (OperatingSystem.IsLinux())
        {
            File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        var dataDir = _folder.File("data");
        var game = GameProcess.GameDll;
        if (exit == 6)
        {
            File.WriteAllText(dataDir, "a file where the folder should be");
        }
        else
        {
            game = GameWithout(SqliteGameServiceClient.NativeLibraryName);
        }
        var start = new ProcessStartInfo("dotnet") { ArgumentList = { game, "--headless", "--data-dir", dataDir, "--frames", "5" } };
        start.Environment.Remove(NoStartDialogs.Variable);
        start.Environment["PATH"] = bin;
        start.Environment["DISPLAY"] = ":4242";
        start.Environment["XDG_CURRENT_DESKTOP"] = "GNOME";
        start.Environment["DIALOG_RECORD"] = record;

        var (code, output) = GameProcess.Run(start, Timeout);

        Assert.True(code == exit, $"{why}: exit {code}\n{output}");
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: Plorvex", line);
        Assert.Contains(says, line);
        var arguments = File.ReadAllLines(record);
        Assert.Equal(["--error", "--no-markup"], arguments[..2]);
        Assert.Equal("--text=" + line["error: ".Length..], arguments[^1]);
        if (exit == 5)
        {
            // the loader's own account, every path it tried, is for the log
            var log = File.ReadAllText(Path.Combine(dataDir, "plorvex.log"));
            Assert.Contains(line["error: ".Length..], log);
            Assert.Contains("libe_sqlite3.so: cannot open shared object file", log);
        }
    }

    /// <summary>The real xmessage on a display of the test's own: the dialog is up and the game waits until it is closed.</summary>
    [SkippableFact]
    public void Under_a_display_the_dialog_shows_and_the_game_ends_once_it_is_closed()
    {
        var xmessage = GameProcess.FindOnPath("xmessage");
        var xdotool = GameProcess.FindOnPath("xdotool");
        Skip.If(xmessage is null || xdotool is null, "needs xmessage and xdotool (x11-utils, xdotool)");
        using var display = PrivateDisplay.TryStart("1024x768x24");
        Skip.If(display is null, "needs Xvfb");
        var bin = Directory.CreateDirectory(_folder.File("bin")).FullName;
        File.CreateSymbolicLink(Path.Combine(bin, "xmessage"), xmessage!);
        var dataDir = _folder.File("data");
        File.WriteAllText(dataDir, "a file where the folder should be");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { GameProcess.GameDll, "--data-dir", dataDir, "--frames", "5" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.Environment.Remove(NoStartDialogs.Variable);
        start.Environment["PATH"] = bin;
        start.Environment["DISPLAY"] = display.Name;
        start.Environment.Remove("XAUTHORITY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        game.StandardOutput.ReadToEndAsync();

        var dialog = WaitForWindow(xdotool!, display.Name, "^Plorvex$", game);
        Assert.False(game.HasExited, "the game ended with its dialog still up");
        // as a desktop's close button would end it: the dialog's connection goes, and with it the dialog
        Xdotool(xdotool!, display.Name, "windowkill", dialog);

        Assert.True(game.WaitForExit(Timeout), "the game did not end once its dialog was closed");
        Assert.Equal(6, game.ExitCode);
        Assert.Contains("cannot be made", stderr.Result);
    }

    /// <summary>
    /// A copy of the built game without one native library, as a damaged unpacking would leave it: links to its files,
    /// but the game's own, since the host takes the folder the real game file is in for the game's folder.
    /// </summary>
    private string GameWithout(string library)
    {
        var from = Path.GetDirectoryName(GameProcess.GameDll)!;
        var to = Directory.CreateDirectory(_folder.File("game")).FullName;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file) == $"lib{library}.so")
            {
                continue;
            }
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (Path.GetFileName(file).StartsWith("plorvex.", StringComparison.Ordinal))
            {
                File.Copy(file, target);
            }
            else
            {
                File.CreateSymbolicLink(target, file);
            }
        }
        return Path.Combine(to, Path.GetFileName(GameProcess.GameDll));
    }

    private static string WaitForWindow(string xdotool, string display, string name, Process game)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var (exit, found) = Xdotool(xdotool, display, "search", "--name", name);
            if (exit == 0 && found.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [var first, ..])
            {
                return first.Trim();
            }
            Assert.False(game.HasExited, "the game ended before a dialog showed");
            Assert.True(watch.Elapsed < Timeout, "no dialog showed");
            Thread.Sleep(100);
        }
    }

    private static (int Exit, string Output) Xdotool(string xdotool, string display, params string[] arguments)
    {
        var start = new ProcessStartInfo(xdotool);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("XAUTHORITY");
        var result = GameProcess.Run(start, Timeout);
        return (result.ExitCode, result.Output);
    }
}
