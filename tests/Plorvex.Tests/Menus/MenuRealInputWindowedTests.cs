/*
 * Plays scripted keys or clicks on the real game process and judges the run by what it leaves on
 * disk. Each test passes a list of steps, split by semicolons, to Run, which builds one shell
 * script from it, starts the game inside that script and waits for the end. Run returns the game's
 * log followed by its preferences, and AssertScreens checks in that text that the screens came in
 * order. The data folder belongs to one test instance and is read after the game has ended, so it
 * is deleted only in Dispose.
 */
using System.Diagnostics;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests.Menus;

/// <summary>The real game in a window, driven by real key and mouse events (xdotool), each kind alone.</summary>
[Collection("World")]
public sealed class MenuRealInputWindowedTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("plorvex-menu-input-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [WindowedFact]
    public void The_keyboard_alone_claims_the_reward_visits_the_screens_and_quits_with_escape()
    {
        // Without the tool the test returns early and counts as passed; the output line is the
        // only sign that nothing was played.
        if (GameProcess.FindOnPath("xdotool") is null)
        {
            output.WriteLine("no xdotool: no real key can be pressed here");
            return;
        }
        // Return claims the day (the claim has the focus), opens the loadout (Play is the first control), goes
        // back (Back is the first there); two downs reach Shop, whose page's first control is Back again.
        var log = Run("""
            key Return; key Return; shot; key Return; key Down; key Down; key Return; shot; key Return; key Escape
            """);

        Assert.Contains("\"LoginRewardDay\"", log);
        AssertScreens(log, "Regular Selection", "Main Screen", "Shop Screen", "Main Screen");
        // The run also ends by its frame limit, so a clean exit alone would not show that Escape
        // closed the game.
        Assert.Contains("Quit requested", log);
        Assert.True(Directory.GetFiles(Path.Combine(_data, "screenshots")).Length >= 2);
    }

    [WindowedFact]
    public void The_mouse_alone_reaches_the_loadout_the_shop_section_and_the_settings()
    {
        if (GameProcess.FindOnPath("xdotool") is null)
        {
            output.WriteLine("no xdotool: no mouse can be moved here");
            return;
        }
        // Canvas units are window pixels at 1280x720.
        var log = Run("""
            click 790 578; click 260 266; shot; click 123 56; click 260 484; click 640 240; shot; click 123 56; click 123 56; click 175 648; shot; click 640 562
            """);

        Assert.Contains("\"LoginRewardDay\"", log);
        AssertScreens(log, "Regular Selection", "Main Screen", "Shop Screen", "Main Screen");
        Assert.Contains("Shop section Gun: configuration from", log);
        // No step here asks to quit, so this run ends by the frame limit passed in Run.
        Assert.DoesNotContain("Quit requested", log);
    }

    private void AssertScreens(string log, params string[] screens)
    {
        var at = 0;
        foreach (var screen in screens)
        {
            var next = log.IndexOf("Menu screen: " + screen, at, StringComparison.Ordinal);
            Assert.True(next >= 0, $"'{screen}' not reached in order; log:\n{log}");
            // Searching on from one past the match makes a repeated name need a later log line:
            // "Main Screen" found at 200 is next looked for from 201. Other screens in between are
            // allowed.
            at = next + 1;
        }
    }

    /// <summary>Runs the game for a while and plays the steps: key K, click X Y (window pixels), shot (F12); returns its log and preferences.</summary>
    private string Run(string steps)
    {
        // The game runs in the background so that the same shell can send it input. The search
        // waits until the window exists, and the eval sets X, Y and HEIGHT, which the steps use as
        // shell variables. The pointer is parked near the bottom left corner before the first
        // step.
        var script = new System.Text.StringBuilder("""
            dotnet "$0" "$@" &
            game=$!
            win=$(xdotool search --sync --name '^Plorvex$' | head -n 1)
            eval "$(xdotool getwindowgeometry --shell "$win")"
            xdotool mousemove $((X + 5)) $((Y + HEIGHT - 5))
            sleep 3
            """);
        // The raw string has no line break at its end; without this one the first step would be
        // joined to "sleep 3".
        script.Append('\n');
        foreach (var raw in steps.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ');
            // Press and release are kept 0.15 s apart so that the game has frames in which the
            // button is down. Clicks are relative to the window: "click 260 266" with the window
            // at 10, 20 goes to 270, 286.
            script.Append(parts[0] switch
            {
                "key" => $"xdotool keydown {parts[1]}; sleep 0.15; xdotool keyup {parts[1]}; sleep 0.6\n",
                "click" => $"xdotool mousemove $((X + {parts[1]})) $((Y + {parts[2]})); sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.6\n",
                _ => "xdotool keydown F12; sleep 0.15; xdotool keyup F12; sleep 1.2\n",
            });
        }
        // As the last command, this makes the script's exit code the game's own, which is asserted
        // below.
        script.Append("wait $game\n");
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
        start.ArgumentList.Add(script.ToString());
        // The first argument after the script text becomes $0 and the rest become "$@", so the
        // game library has to come before its options.
        start.ArgumentList.Add(GameProcess.GameDll);
        // At 60 frames a second, 1500 frames last 25 s. The mouse steps take about 13 s after the
        // 3 s pause, so longer step lists may need a higher limit.
        foreach (var argument in new[] { "--data-dir", _data, "--frames", "1500" })
        {
            start.ArgumentList.Add(argument);
        }
        var (exit, output1) = GameProcess.Run(start, TimeSpan.FromMinutes(2));
        output.WriteLine(output1.Length > 4000 ? output1[^4000..] : output1);
        Assert.True(exit == 0, output1);
        var prefs = Path.Combine(_data, "preferences.json");
        return File.ReadAllText(Path.Combine(_data, "plorvex.log")) + (File.Exists(prefs) ? File.ReadAllText(prefs) : "");
    }
}
