/*
 * Plays a script of clicks in the real game window through the inherited Run, then checks the text
 * it returns for the claimed reward, the order of the screens and the shop section.
 */
using Plorvex.Testing;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests.Menus;

/// <summary>The menus with the mouse alone: the loadout, a shop section and the settings.</summary>
public sealed class MenuRealInputMouseWindowedTests(ITestOutputHelper output) : RealInputMenuRun(output)
{
    [WindowedFact]
    public void The_mouse_alone_reaches_the_loadout_the_shop_section_and_the_settings()
    {
        Needs.RealInput();
        // Canvas units are window pixels at 1280x720.
        var log = Run("""
            click 790 578 => Login reward of day 1 claimed; click 260 266 => Menu screen: Regular Selection; shot; click 123 56 => Menu screen: Main Screen;
            click 260 484 => Menu screen: Shop Screen; click 640 240 => Shop section Gun: configuration; shot;
            click 123 56 => Clicked Back Button; click 123 56 => Menu screen: Main Screen; click 175 648 => Clicked Settings Button; shot; click 640 549 => Clicked Close Button; wait 1
            """, until: "Screenshot saved to", count: 3);

        // Run appends the saved preferences to the log, which is where the quoted key is looked
        // for.
        Assert.Contains("\"LoginRewardDay\"", log);
        // Each name is searched for after the previous hit, so the second Main Screen needs a
        // later log line of its own.
        AssertScreens(log, "Regular Selection", "Main Screen", "Shop Screen", "Main Screen");
        Assert.Contains("Shop section Gun: configuration from", log);
        Assert.DoesNotContain("Quit requested", log);
    }

}
