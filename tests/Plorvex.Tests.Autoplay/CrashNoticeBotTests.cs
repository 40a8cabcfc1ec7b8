/*
 * Writes a crash report, starts a game that gets its path as an argument, and lets the bot play
 * until its menu actions show a started round or 36000 frames have passed. Closing the notice with
 * OK must be the first action listed.
 */
using Plorvex.Autoplay;
using Plorvex.Hosting;
using Plorvex.Menus;
using Plorvex.Platform.Diagnostics;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Tests.Autoplay;

[Collection("World")]
public sealed class CrashNoticeBotTests
{
    [Fact]
    public void After_a_crash_the_bot_closes_the_notice_and_goes_on_playing()
    {
        using var folder = new TempFolder();
        var report = CrashReport.Write(folder.Path, GameVersion.Text, new InvalidOperationException("boom"), [], DateTime.UtcNow);
        using var game = TestWorlds.Game(folder: folder, realVideo: true,
            arguments: new Dictionary<string, string> { [CrashNotice.ReportArgument] = report });
        var bot = game.World.AddSystem(new AutoplayBot(null, AutoplayBot.PlayerBehaviours(LevelName.Gummy)));

        // The notice takes every press until it is closed: without its OK nothing after it happens.
        var played = game.RunUntil(() => bot.Report().MenuActions.Any(a => a.StartsWith("started ", StringComparison.Ordinal)), 60 * 60 * 10);

        var actions = bot.Report().MenuActions;
        // The actions so far are the failure message, so a timeout shows how far the bot came.
        Assert.True(played, string.Join("; ", actions));
        Assert.Equal("closed the crash notice with OK", actions[0]);
    }
}
