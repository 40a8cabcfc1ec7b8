using Plorvex.Testing;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests.Arena;

/// <summary>
/// The real executable in a window, played with real key and mouse events: a round opened as the main menu opens
/// it (--scene 95), turning with the keys and the on-screen arrows, firing with F and the on-screen button, then
/// Escape pauses the round.
/// </summary>
public sealed class RoundWindowedTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("plorvex-round-window-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [WindowedFact]
    public void Keys_and_the_on_screen_controls_play_and_escape_pauses_the_round()
    {
        Needs.RealInput();
        // F12 takes the screenshot once Escape is in, however slow the frames are; once it is saved the game is asked to quit.
        var gameLog = Path.Combine(_data, "plorvex.log");
        var steps = new XdoScript().WaitForWindow().MoveToCentre().WaitForLog(gameLog, "Scene 1 'Arena' loaded").WaitForFirstFrame(gameLog).Sleep(1)
            .Key("d", hold: 0.6)
            .ClickAt(264, 616, hold: 0.6)
            .ClickAt(104, 616, hold: 0.6)
            .Key("f", hold: 0.3)
            .ClickAt(1159, 599, hold: 0.6)
            .KeyUntil(gameLog, "Round paused", "Escape")
            // the pause card's own animation, which runs on the clock
            .Sleep(1.5)
            .KeyUntil(gameLog, "Screenshot saved to", "F12")
            .Quit();

        var (_, log) = GameProcess.Run(steps, ["--data-dir", _data, "--scene", "95", "--frames", "100000"], TimeSpan.FromMinutes(3));
        output.WriteLine(log);

        var folder = Path.Combine(_data, "screenshots");
        var shots = Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
        Assert.True(shots.Length == 1, log);
        var image = PngImage.Load(shots[0]);
        // The pause card's cream below its buttons, and its lemon ribbon, over the dimmed round.
        Assert.True(Near(image[420, 592], (255, 245, 230)), $"card {image[420, 592]}");
        Assert.True(Near(image[446, 150], (255, 224, 107)), $"ribbon {image[446, 150]}");
        Assert.DoesNotContain("Z fail ", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Z crit ", log, StringComparison.Ordinal);
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8;
}
