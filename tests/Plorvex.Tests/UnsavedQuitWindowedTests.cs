using System.Diagnostics;
using Plorvex.PlayerData;

namespace Plorvex.Tests;

/// <summary>
/// The real game in a window, under a window manager, with a save it cannot write (the file made immutable, which
/// stops root too): the notice comes, the window's close button asks first, and a second press quits saying so.
/// </summary>
public sealed class UnsavedQuitWindowedTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private readonly string _data = Directory.CreateTempSubdirectory("plorvex-unsaved-window-").FullName;

    public void Dispose()
    {
        Chattr("-i", Path.Combine(_data, SaveFile.FileName));
        Directory.Delete(_data, recursive: true);
    }

    [SkippableFact]
    public void Closing_the_window_while_the_save_cannot_be_written_asks_first_and_a_second_close_quits_saying_so()
    {
        Skip.If(GameProcess.WindowUnavailableReason is not null, GameProcess.WindowUnavailableReason);
        Skip.If(GameProcess.FindOnPath("xdotool") is null, "no xdotool: no real key can be pressed here");
        Skip.If(GameProcess.FindOnPath("openbox") is null, "no window manager (openbox) to close the window through");
        var first = GameProcess.Run(["--headless", "--data-dir", _data, "--frames", "30"], windowed: false, Timeout);
        Assert.True(first.ExitCode == 0, first.Output);
        var save = Path.Combine(_data, SaveFile.FileName);
        var before = File.ReadAllBytes(save);
        var why = Chattr("+i", save);
        Skip.If(why is not null, $"the save cannot be made immutable here: {why}");

        var log = Path.Combine(_data, "plorvex.log");
        // Claiming the daily reward (its Claim button has the focus) writes the save.
        var script = new XdoScript().WithWindowManager().WaitForWindow().FocusGame().WaitForFirstFrame(log)
            .Until(log, "Showing: Your progress cannot be saved: the folder cannot be written", s => s.Key("Return"))
            // The window manager's close (Alt+F4), pressed again only if the game has not heard it yet.
            .Until(log, "Quit without saving? asked", s => s.Key("alt+F4"))
            .Until(log, "Window loop ended", s => s.Key("alt+F4"));
        var (exit, output) = GameProcess.Run(script, ["--data-dir", _data, "--window", "800x600"], Timeout);

        var played = File.ReadAllText(log);
        Assert.True(exit == Plorvex.Hosting.GameRunner.NotSaved, $"exit {exit}: {output}");
        Assert.Contains("Window close held: the game asks first", played);
        Assert.Contains($"Not saved: {save} could not be written", played);
        Assert.Equal(before, File.ReadAllBytes(save));
    }

    /// <summary>Runs chattr with <paramref name="change"/> on <paramref name="path"/>; null when it worked, else why not.</summary>
    private static string? Chattr(string change, string path)
    {
        if (GameProcess.FindOnPath("chattr") is null || !File.Exists(path))
        {
            return "no chattr";
        }
        var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, ArgumentList = { change, path } };
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : error.Trim();
    }
}
