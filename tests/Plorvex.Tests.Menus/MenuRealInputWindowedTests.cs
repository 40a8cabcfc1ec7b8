using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.PlayerData;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;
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
    public void The_keyboard_alone_claims_the_reward_visits_the_screens_and_quits_through_the_prompt()
    {
        if (GameProcess.FindOnPath("xdotool") is null)
        {
            output.WriteLine("no xdotool: no real key can be pressed here");
            return;
        }
        // Return claims the day (the claim has the focus), opens the loadout (Play is the first control), goes
        // back (Back is the first there); two downs reach Shop, whose page's first control is Back again. Escape
        // on the main screen asks first; Quit sits left of the focused Stay.
        var log = Run("""
            key Return; key Return; shot; key Return; key Down; key Down; key Return; shot; key Return; key Escape; key Left; key Return
            """);

        Assert.Contains("\"LoginRewardDay\"", log);
        AssertScreens(log, "Regular Selection", "Main Screen", "Shop Screen", "Main Screen", "Quit prompt opened");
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

    [WindowedFact]
    public void Escape_goes_back_from_the_loadout_and_the_main_screen_asks_before_quitting()
    {
        if (GameProcess.FindOnPath("xdotool") is null)
        {
            output.WriteLine("no xdotool: no real key can be pressed here");
            return;
        }
        // Claim, Play, then Escape from the loadout; two seconds on, the game still answers F12. Escape on the main
        // screen opens the prompt, whose focused Stay the Return answers; the game goes on.
        var log = Run("""
            key Return; key Return; key Escape; wait 2; shot; key Escape; shot; key Return; wait 2; shot
            """);

        AssertScreens(log, "Regular Selection", "Main Screen", "Quit prompt opened", "Quit prompt: stay");
        Assert.DoesNotContain("Quit requested", log);
        Assert.Equal(3, Directory.GetFiles(Path.Combine(_data, "screenshots")).Length);
    }

    [WindowedFact]
    public void A_world_bought_in_the_shop_from_the_loadout_can_be_picked_at_once()
    {
        if (GameProcess.FindOnPath("xdotool") is null)
        {
            output.WriteLine("no xdotool: no mouse can be moved here");
            return;
        }
        var prefs = new PreferenceStore(new DataFolder(_data), NullLogger.Instance, new ManualWallClock(new DateTime(2026, 12, 23, 10, 0, 0)));
        prefs.SetFloat(PreferenceKeys.TutorialComplete, 1f);
        new SaveFile(Path.Combine(_data, SaveFile.FileName), NullLogger.Instance).Write(new SaveInfo { totalCurrentCoins = 1000 });

        // Claim; Play; the loadout's Shop; the Worlds tile; Buy (Chocolate is chosen first) and Buy on its question;
        // Back out of the section and the shop, which returns to the loadout; the Chocolate entry; Play!.
        var log = Run("""
            click 790 578; click 260 266; click 1157 56; click 1030 240; click 892 588; click 500 454; shot; click 123 56; click 123 56; click 498 648; shot; click 1112 648; wait 2
            """);

        Assert.Contains("World0", new SaveFile(Path.Combine(_data, SaveFile.FileName), NullLogger.Instance).Read().unlockedItems);
        AssertScreens(log, "Regular Selection", "Shop Screen", "Regular Selection", "Starting scene 1 in world Chocolate");
    }

    private void AssertScreens(string log, params string[] screens)
    {
        var at = 0;
        foreach (var screen in screens)
        {
            var next = log.IndexOf(screen.StartsWith("Quit", StringComparison.Ordinal) || screen.StartsWith("Starting", StringComparison.Ordinal) ? screen : "Menu screen: " + screen, at, StringComparison.Ordinal);
            Assert.True(next >= 0, $"'{screen}' not reached in order; log:\n{log}");
            at = next + 1;
        }
    }

    /// <summary>Runs the game for a while and plays the steps: key K, click X Y (window pixels), wait S, shot (F12); returns its log and preferences.</summary>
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
                "wait" => script.Sleep(double.Parse(parts[1], CultureInfo.InvariantCulture)),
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
