using System.Globalization;
using Plorvex.Testing;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests.Menus;

/// <summary>The real game in a window, driven by real key and mouse events (xdotool), each kind alone.</summary>
public sealed class MenuRealInputWindowedTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("plorvex-menu-input-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [WindowedFact]
    public void The_keyboard_alone_claims_the_reward_visits_the_screens_and_quits_with_escape()
    {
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
        Assert.DoesNotContain("Quit requested", log);
    }

    private void AssertScreens(string log, params string[] screens)
    {
        var at = 0;
        foreach (var screen in screens)
        {
            var next = log.IndexOf("Menu screen: " + screen, at, StringComparison.Ordinal);
            Assert.True(next >= 0, $"'{screen}' not reached in order; log:\n{log}");
            at = next + 1;
        }
    }

    /// <summary>Runs the game for a while and plays the steps: key K, click X Y (window pixels), shot (F12); returns its log and preferences.</summary>
    private string Run(string steps)
    {
        var script = new XdoScript().WaitForWindow().WaitForFirstFrame(Path.Combine(_data, "plorvex.log")).MoveTo(5, 715).Sleep(3);
        foreach (var raw in steps.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ');
            _ = parts[0] switch
            {
                "key" => script.Key(parts[1]).Sleep(0.6),
                "click" => script.MoveTo(int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture))
                    .Sleep(0.2).Button().Sleep(0.6),
                _ => script.Key("F12").Sleep(1.2),
            };
        }
        var (exit, log) = GameProcess.Run(script, ["--data-dir", _data, "--frames", "1500"], TimeSpan.FromMinutes(4));
        output.WriteLine(log.Length > 4000 ? log[^4000..] : log);
        Assert.True(exit == 0, log);
        var prefs = Path.Combine(_data, "preferences.json");
        return File.ReadAllText(Path.Combine(_data, "plorvex.log")) + (File.Exists(prefs) ? File.ReadAllText(prefs) : "");
    }
}
