using System.Globalization;
using Plorvex.Testing;
using Xunit.Abstractions;

namespace Plorvex.Tests.Menus;

/// <summary>
/// The real game in a window, driven by real key and mouse events (xdotool) on an Xvfb of its own. Each test class
/// is a collection of its own, so the runs go side by side.
/// </summary>
public abstract class RealInputMenuRun(ITestOutputHelper output) : IDisposable
{
    protected ITestOutputHelper Output { get; } = output;

    protected string Data { get; } = Directory.CreateTempSubdirectory("plorvex-menu-input-").FullName;

    public void Dispose()
    {
        Directory.Delete(Data, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected static void AssertScreens(string log, params string[] screens)
    {
        var at = 0;
        foreach (var screen in screens)
        {
            var next = log.IndexOf(screen.StartsWith("Quit", StringComparison.Ordinal) || screen.StartsWith("Starting", StringComparison.Ordinal) ? screen : "Menu screen: " + screen, at, StringComparison.Ordinal);
            Assert.True(next >= 0, $"'{screen}' not reached in order; log:\n{log}");
            at = next + 1;
        }
    }

    /// <summary>
    /// Runs the game and plays the steps: key K, click X Y (canvas units), each followed by "=> TEXT", the log line it
    /// leads to, and wait S, shot (F12, until its screenshot is saved); once the log holds
    /// <paramref name="until"/> (<paramref name="count"/> lines), the game is asked to quit as the session would.
    /// Returns its log up to that request, then its preferences.
    /// </summary>
    protected string Run(string steps, string until, int count = 1)
    {
        var logFile = Path.Combine(Data, "plorvex.log");
        var script = new XdoScript().WaitForWindow().WaitForFirstFrame(logFile).MoveTo(Window(5), Window(715)).Sleep(3);
        foreach (var raw in steps.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // "ACTION => TEXT": the step's effect as the log says it. A press held a fixed time is lost when a frame
            // takes longer, so every press waits for its effect: a key is held until it shows, an arrow (which repeats
            // when held) or a click (which acts on its release) is pressed again until it shows.
            var (step, expect) = raw.IndexOf("=>", StringComparison.Ordinal) is var arrow and >= 0
                ? (raw[..arrow].Trim(), raw[(arrow + 2)..].Trim())
                : (raw, null);
            var parts = step.Split(' ');
            _ = (parts[0], expect) switch
            {
                ("wait", null) => script.Sleep(double.Parse(parts[1], CultureInfo.InvariantCulture)),
                ("shot", null) => script.KeyUntil(logFile, "Screenshot saved to", "F12"),
                ("key", { } effect) when !Arrows.Contains(parts[1]) => script.KeyUntil(logFile, effect, parts[1]),
                ("key" or "click", { } effect) => script.Until(logFile, effect, s => Play(s, step)),
                _ => throw new ArgumentException($"'{raw}': a key or a click names the log line it leads to (\"=> TEXT\"), a wait or a shot none"),
            };
        }
        // The run lasts as long as its steps, at half the usual frame rate: each frame of a software-drawn window costs a
        // tenth of a second of processor time, and a fixed frame count would be a minute or more of them.
        script.WaitForLog(logFile, until, count).Quit(logFile);
        var (exit, log) = GameProcess.Run(script, ["--data-dir", Data, "--frames", "100000", "--frame-cap", "30", "--window", $"{Width}x{Height}"], TimeSpan.FromMinutes(4));
        Output.WriteLine(log.Length > 4000 ? log[^4000..] : log);
        Assert.True(exit == 0, log);
        var played = File.ReadAllText(logFile);
        var asked = played.IndexOf("SIGTERM received: quitting", StringComparison.Ordinal);
        var prefs = Path.Combine(Data, "preferences.json");
        return (asked < 0 ? played : played[..asked]) + (File.Exists(prefs) ? File.ReadAllText(prefs) : "");
    }

    // The steps name canvas units, window pixels at 1280x720; the window is half that, the same layout at a quarter of
    // the pixels for the software renderer to fill.
    private const int Width = 640;
    private const int Height = 360;

    private static int Window(int canvasUnits) => (int)Math.Round(canvasUnits * Width / 1280.0);

    private static int Window(string canvasUnits) => Window(int.Parse(canvasUnits, CultureInfo.InvariantCulture));

    private const double ButtonHold = 0.5;

    private static readonly string[] Arrows = ["Up", "Down", "Left", "Right"];

    private static void Play(XdoScript script, string step)
    {
        var parts = step.Split(' ');
        _ = parts[0] switch
        {
            // An arrow is tapped: held any fixed time, a loaded machine could stretch it past the menus' own repeat
            // (0.4 s) and move the focus twice. A button has no repeat, so it is held for half a second, several frames
            // of a busy machine's software window.
            "key" => script.Tap(parts[1]).Sleep(0.6),
            _ => script.MoveTo(Window(parts[1]), Window(parts[2])).Sleep(0.2).Button(1, ButtonHold).Sleep(0.6),
        };
    }
}
