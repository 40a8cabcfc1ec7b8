using Plorvex.Autoplay;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Tests.Autoplay;

[Collection("World")]
public sealed class MenuBotCrashNoticeTests
{
    [Fact]
    public void A_start_after_a_crash_has_the_bot_close_the_notice_and_go_on_to_play()
    {
        // As the start after a killed run is told: the crash harness's bot met this notice at every start but the first.
        var report = Path.Combine(Path.GetTempPath(), "crash-20261223-100000-000.txt");
        using var game = TestWorlds.Game(realVideo: true, arguments: new Dictionary<string, string> { [CrashNotice.ReportArgument] = report });
        var bot = game.World.AddSystem(new AutoplayBot(null, AutoplayBot.PlayerBehaviours(LevelName.Gummy)));

        game.RunFrames(1);
        Assert.True(game.World.FindObjectOfType<CrashNotice>()!.overlay!.ActiveInHierarchy, "the notice is up over the menu");

        game.RunFrames(1200);

        var actions = bot.Report().MenuActions;
        Assert.Equal("closed the crash notice", actions[0]);
        Assert.Contains(actions, a => a.StartsWith("started a", StringComparison.Ordinal));
    }
}
