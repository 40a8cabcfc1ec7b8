using System.Diagnostics;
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
        if (GameProcess.FindOnPath("xdotool") is null)
        {
            output.WriteLine("no xdotool: no real key can be pressed here");
            return;
        }
        // No window manager gives focus: the pointer stays on the window. Every key and button is held a while so
        // no press falls between two frames. F12 takes the screenshot once the pause screen is up.
        const string script = """
            dotnet "$0" "$@" &
            game=$!
            win=$(xdotool search --sync --name '^Plorvex$' | head -n 1)
            eval "$(xdotool getwindowgeometry --shell "$win")"
            hold() { xdotool keydown "$1"; sleep "$2"; xdotool keyup "$1"; }
            press() { xdotool mousemove $((X + $1)) $((Y + $2)); sleep 0.2; xdotool mousedown 1; sleep "$3"; xdotool mouseup 1; }
            sleep 5
            hold d 0.6
            press 264 616 0.6
            press 104 616 0.6
            hold f 0.3
            press 1159 599 0.6
            hold Escape 0.3
            sleep 1.5
            hold F12 0.3
            sleep 2
            kill $game
            wait $game
            """;
        var (_, log) = Run(script, ["--data-dir", _data, "--scene", "95", "--window", "1280x720", "--frames", "100000"]);
        output.WriteLine(log);

        var shots = Directory.Exists(Path.Combine(_data, "screenshots")) ? Directory.GetFiles(Path.Combine(_data, "screenshots")) : [];
        Assert.Single(shots);
        var image = PngImage.Load(shots[0]);
        // The pause card's cream below its buttons, and its lemon ribbon, over the dimmed round.
        Assert.True(Near(image[420, 592], (255, 245, 230)), $"card {image[420, 592]}");
        Assert.True(Near(image[446, 150], (255, 224, 107)), $"ribbon {image[446, 150]}");
        Assert.DoesNotContain("Z fail ", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Z crit ", log, StringComparison.Ordinal);
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8;

    private static (int ExitCode, string Output) Run(string script, IEnumerable<string> arguments)
    {
        var underXvfb = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = new ProcessStartInfo(underXvfb ? "xvfb-run" : "sh");
        if (underXvfb)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh" })
            {
                start.ArgumentList.Add(a);
            }
        }
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(GameProcess.GameDll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return GameProcess.Run(start, TimeSpan.FromMinutes(2));
    }
}
