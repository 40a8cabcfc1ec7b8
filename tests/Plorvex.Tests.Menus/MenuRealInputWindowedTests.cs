using Plorvex.Testing;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests.Menus;

/// <summary>The menus with the keyboard alone: the reward, the screens, the back key and the quit prompt.</summary>
public sealed class MenuRealInputWindowedTests(ITestOutputHelper output) : RealInputMenuRun(output)
{
    [WindowedFact]
    public void The_keyboard_alone_claims_the_reward_visits_the_screens_and_quits_through_the_prompt()
    {
        Needs.RealInput();
        // Return claims the day (the claim has the focus), opens the loadout (Play is the first control), goes
        // back (Back is the first there); once the main screen has settled (keys during its opening move nothing), two downs reach Shop, whose page's first control is Back again. Escape
        // on the main screen asks first; Quit sits left of the focused Stay.
        var log = Run("""
            key Return => Login reward of day 1 claimed; key Return => Menu screen: Regular Selection; shot; key Return => Menu screen: Main Screen; wait 1;
            key Down => Focus on; key Down => Focus on; key Return => Menu screen: Shop Screen; shot;
            key Return => Menu screen: Main Screen; key Escape => Quit prompt opened; key Left => Focus on; key Return => Quit requested
            """, until: "Quit requested");

        Assert.Contains("\"LoginRewardDay\"", log);
        AssertScreens(log, "Regular Selection", "Main Screen", "Shop Screen", "Main Screen", "Quit prompt opened");
        Assert.Contains("Quit requested", log);
        Assert.True(Directory.GetFiles(Path.Combine(Data, "screenshots")).Length >= 2);
    }


    [WindowedFact]
    public void Escape_goes_back_from_the_loadout_and_the_main_screen_asks_before_quitting()
    {
        Needs.RealInput();
        // Claim, Play, then Escape from the loadout; two seconds on, the game still answers F12. Escape on the main
        // screen opens the prompt, whose focused Stay the Return answers; the game goes on.
        var log = Run("""
            key Return => Login reward of day 1 claimed; key Return => Menu screen: Regular Selection; key Escape => Menu screen: Main Screen; wait 2; shot;
            key Escape => Quit prompt opened; shot;
            key Return => Quit prompt: stay; wait 2; shot
            """, until: "Screenshot saved to", count: 3);

        AssertScreens(log, "Regular Selection", "Main Screen", "Quit prompt opened", "Quit prompt: stay");
        Assert.DoesNotContain("Quit requested", log);
        Assert.Equal(3, Directory.GetFiles(Path.Combine(Data, "screenshots")).Length);
    }

}
