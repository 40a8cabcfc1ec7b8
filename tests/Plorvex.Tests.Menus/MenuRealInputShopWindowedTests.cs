using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.PlayerData;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;
using Plorvex.Testing;
using Plorvex.Tests.Support;
using Xunit.Abstractions;

namespace Plorvex.Tests.Menus;

/// <summary>A world bought in the shop opened from the loadout, with the mouse, picked at once.</summary>
public sealed class MenuRealInputShopWindowedTests(ITestOutputHelper output) : RealInputMenuRun(output)
{
    [WindowedFact]
    public void A_world_bought_in_the_shop_from_the_loadout_can_be_picked_at_once()
    {
        Needs.RealInput();
        var prefs = new PreferenceStore(new DataFolder(Data), NullLogger.Instance, new ManualWallClock(new DateTime(2026, 12, 23, 10, 0, 0)));
        prefs.SetFloat(PreferenceKeys.TutorialComplete, 1f);
        new SaveFile(Path.Combine(Data, SaveFile.FileName), NullLogger.Instance).Write(new SaveInfo { totalCurrentCoins = 1000 });

        // Claim; Play; the loadout's Shop; the Worlds tile; Buy (Chocolate is chosen first) and Buy on its question;
        // Back out of the section and the shop, which returns to the loadout; the Chocolate entry; Play!.
        var log = Run("""
            click 790 578 => Login reward of day 1 claimed; click 260 266 => Menu screen: Regular Selection; click 1157 56 => Menu screen: Shop Screen;
            click 1030 240 => Shop section World: configuration; click 892 588 => Purchase question: Buy; click 500 454 => bought World0; shot;
            click 123 56 => Clicked Back Button; click 123 56 => Menu screen: Regular Selection; click 498 648 => Clicked; shot; click 1112 648 => Starting scene 1 in world Chocolate
            """, until: "Starting scene 1 in world Chocolate");

        Assert.Contains("World0", new SaveFile(Path.Combine(Data, SaveFile.FileName), NullLogger.Instance).Read().unlockedItems);
        AssertScreens(log, "Regular Selection", "Shop Screen", "Regular Selection", "Starting scene 1 in world Chocolate");
    }

}
