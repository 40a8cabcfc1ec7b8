using Plorvex.Testing;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests;

/// <summary>The real game under a window manager, driven by real events: fullscreen, focus and the remembered window.</summary>
public sealed class DesktopWindowWindowedTests(ITestOutputHelper output) : IDisposable
{
    private const string Screen = "1600x900x24";
    private readonly string _data = Directory.CreateTempSubdirectory("plorvex-desktop-window-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    // At half the usual frame rate: these runs last as long as their script, and every frame is drawn in software.
    private (int ExitCode, string Output) Run(XdoScript script, params string[] arguments)
    {
        Directory.CreateDirectory(StartedFrom);
        var result = GameProcess.Run(script, ["--data-dir", _data, "--frame-cap", "30", .. arguments], TimeSpan.FromSeconds(90), Screen, StartedFrom);
        output.WriteLine(result.Output);
        Assert.Equal(0, result.ExitCode);
        return result;
    }

    private string[] Screenshots()
    {
        var folder = Path.Combine(_data, "screenshots");
        var shots = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray() : [];
        // Kept beside the other tests' shots, to be looked at.
        var keep = Path.Combine(Path.GetTempPath(), "plorvex-shots");
        Directory.CreateDirectory(keep);
        for (var i = 0; i < shots.Length; i++)
        {
            var copy = Path.Combine(keep, $"desktop-window-{Path.GetFileName(Path.GetDirectoryName(folder))}-{i}.png");
            File.Copy(shots[i], copy, overwrite: true);
            output.WriteLine($"screenshot: {copy}");
        }
        return shots;
    }

    /// <summary>The screen the game runs on: every xdotool run gets an Xvfb of its own, of <see cref="Screen"/>.</summary>
    private static (int Width, int Height) ScreenSize() => (1600, 900);

    private string LogFile => Path.Combine(_data, "plorvex.log");

    private string Log => File.ReadAllText(LogFile);

    /// <summary>The folder the game is started from, as a player's terminal would be.</summary>
    private string StartedFrom => Path.Combine(_data, "started-from");

    [WindowedFact]
    public void F11_fills_the_screen_with_the_menu_laid_out_and_a_second_press_brings_the_window_back()
    {
        Needs.RealInput(windowManager: true, otherWindow: true);
        // Each key is held until the game shows what it did: F11 until the picture is drawn at the new size, pressed
        // once only (a second press would switch back), however long the window manager takes.
        Run(new XdoScript().WithWindowManager().WaitForWindow().MoveToCentre().WaitForFirstFrame(LogFile)
            .KeyUntil(LogFile, "Drawing at 1600x900", "F11", attempts: 1, eachSeconds: XdoScript.DefaultLogTimeout)
            .KeyUntil(LogFile, "Screenshot saved to", "F12")
            .KeyUntil(LogFile, "Drawing at 1280x720", "F11", attempts: 1, eachSeconds: XdoScript.DefaultLogTimeout)
            .KeyUntil(LogFile, "Screenshot saved to", "F12")
            .Quit(), "--window", "1280x720");

        var shots = Screenshots();
        Assert.Equal(2, shots.Length);
        var full = PngImage.Load(shots[0]);
        var windowed = PngImage.Load(shots[1]);
        Assert.Equal(ScreenSize(), (full.Width, full.Height));
        Assert.Equal((1280, 720), (windowed.Width, windowed.Height));
        // Laid out for the new size: the daily reward's cream card reaches right of its Claim button in each.
        foreach (var image in new[] { full, windowed })
        {
            var (r, g, b) = image[image.Width * 85 / 100, image.Height * 80 / 100];
            Assert.True(r > 230 && g > 220 && b > 200, $"the {image.Width}x{image.Height} shot is ({r}, {g}, {b}) right of Claim, not the card");
            Assert.True(image.DistinctColours() > 40);
        }
        Assert.Contains("\"DisplayMode\"", File.ReadAllText(Path.Combine(_data, "preferences.json")));
        // F12 is the game's: the window library's own capture of it leaves nothing where the game was started.
        Assert.Empty(Directory.GetFileSystemEntries(StartedFrom));
    }

    [WindowedFact]
    public void Focusing_another_window_during_a_round_pauses_it_and_the_round_stands_still_until_resumed()
    {
        Needs.RealInput(windowManager: true, otherWindow: true);
        // Away once the round is up and in front; back once it has paused; the shots once the game is in front again.
        Run(new XdoScript().WithWindowManager().WaitForWindow().MoveToCentre()
            .WaitForLog(LogFile, "Scene 1 'Arena' loaded").WaitForLog(LogFile, "Window in front")
            .FocusAnotherWindow().WaitForLog(LogFile, "Round paused by itself")
            .Until(LogFile, "Window in front", s => s.FocusGame())
            .KeyUntil(LogFile, "Screenshot saved to", "F12").Sleep(1.5).KeyUntil(LogFile, "Screenshot saved to", "F12")
            .Quit(), "--window", "640x360", "--scene", "95");

        Assert.Contains("Round paused by itself", Log);
        Assert.Contains("the window went to the background", Log);
        var shots = Screenshots();
        Assert.Equal(2, shots.Length);
        // Nearly two seconds apart on the pause screen, back in focus: nothing moved, the clock included. The bottom strip
        // is left out: the second shot shows the first one's "Screenshot saved" notice there.
        var first = PngImage.Load(shots[0]);
        var second = PngImage.Load(shots[1]);
        int Changed(int fromY, int toY)
        {
            var count = 0;
            for (var y = fromY; y < toY; y++)
            {
                for (var x = 0; x < first.Width; x++)
                {
                    count += first[x, y] != second[x, y] ? 1 : 0;
                }
            }
            return count;
        }
        var strip = first.Height * 5 / 6;
        Assert.Equal(0, Changed(0, strip));
        Assert.True(Changed(strip, first.Height) > 500, "the screenshot notice did not show");
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Minimising_a_window_that_has_no_focus_pauses_the_round_and_the_pause_screen_waits_on_restore(bool restoredAtOnce)
    {
        Needs.RealInput(windowManager: true, otherWindow: true);
        // Health enough to outlive the script however slow the machine: a round that ends first has nothing to pause.
        File.WriteAllBytes(Path.Combine(_data, Plorvex.PlayerData.SaveFile.FileName),
            Plorvex.PlayerData.SaveInfoWriter.Write(new Plorvex.PlayerData.SaveInfo { purchasedHealth = 100_000 }));
        var log = Path.Combine(_data, "plorvex.log");
        var script = new XdoScript().WithWindowManager().WaitForWindow().WaitForLog(log, "Scene 1 'Arena' loaded")
            // Away once (the round pauses), then resumed with a key sent to the window: it plays on unfocused.
            .Until(log, "Round paused by itself", s => s.FocusGame().Sleep(0.5).FocusAnotherWindow())
            .Until(log, "Round resumed", s => s.KeyToWindow("Escape"));
        // Minimised once, unfocused. Held: the game must say so while the window is still minimised. Restored at once:
        // the window manager may give the game no frame in between, and it must pause all the same.
        script = restoredAtOnce
            ? script.Minimise().Restore().WaitForLog(log, "the window was minimised")
            : script.Minimise().WaitForLog(log, "the window was minimised").Restore();
        // In front for the second time (the first was at the start), then F12 held until the shot is saved.
        script.FocusGame().WaitForLog(log, "Window in front", count: 2).KeyUntil(log, "Screenshot saved", "F12").Quit();
        Directory.CreateDirectory(StartedFrom);
        var result = GameProcess.Run(script, ["--data-dir", _data, "--frame-cap", "30", "--window", "640x360", "--scene", "95"], TimeSpan.FromSeconds(180), Screen, StartedFrom);
        output.WriteLine(result.Output);
        Assert.Equal(0, result.ExitCode);
        var text = Log;
        Assert.Contains("Round paused by itself", text);
        Assert.Equal(1, text.Split('\n').Count(l => l.Contains("the window was minimised", StringComparison.Ordinal)));
        // Nothing resumed it after the minimising: the restored window shows the pause screen.
        Assert.Equal(1, text.Split('\n').Count(l => l.Contains("Round resumed", StringComparison.Ordinal)));
        var shots = Screenshots();
        Assert.Single(shots);
    }

    [WindowedFact]
    public void Starting_the_game_again_brings_its_window_to_the_front_and_the_second_start_ends_with_code_4()
    {
        Needs.RealInput(windowManager: true, otherWindow: true);
        var second = Path.Combine(_data, "second-start.txt");
        var active = Path.Combine(_data, "active.txt");
        var log = Path.Combine(_data, "plorvex.log");
        Run(new XdoScript().WithWindowManager().WaitForWindow().WaitForFirstFrame(log).FocusAnotherWindow()
            .StartAgain(second).WaitForLog(log, "brought to the front").WaitForGameActive(active).Quit(), "--window", "640x360");

        var secondOutput = File.ReadAllText(second);
        Assert.Contains("exit=4", secondOutput);
        Assert.Contains("already running", secondOutput);
        Assert.Contains("its window was asked to come to the front", secondOutput);
        Assert.Contains("Plorvex was started again on this data folder: this window was brought to the front instead", Log);
        Assert.Equal("active", File.ReadAllText(active).Trim());
    }

    [WindowedFact]
    public void The_window_comes_back_at_the_size_it_was_closed_at()
    {
        Needs.RealInput(windowManager: true, otherWindow: true);
        Run(new XdoScript().WithWindowManager().WaitForWindow().WaitForFirstFrame(LogFile).Resize(900, 500)
            .WaitForLog(LogFile, "Drawing at 900x500").Quit());
        Assert.Contains("\"WindowWidth\"", File.ReadAllText(Path.Combine(_data, "preferences.json")));

        var shot = Path.Combine(_data, "again.png");
        Run(new XdoScript().WithWindowManager(), "--frames", "90", "--screenshot", shot);

        var image = PngImage.Load(shot);
        Assert.Equal((900, 500), (image.Width, image.Height));
    }
}
