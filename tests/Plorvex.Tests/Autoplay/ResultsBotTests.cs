using Plorvex.Autoplay;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Tests.Autoplay;

[Collection("World")]
public sealed class ResultsBotTests
{
    [Fact]
    public void The_bot_plays_rounds_through_the_results_and_its_report_matches_the_save_file()
    {
        // Past the tutorial, so every game the bot starts is a round; real videos, so continues happen.
        using var game = TestWorlds.Game(realVideo: true, beforeMenu: w => w.Prefs.SetFloat(PreferenceKeys.TutorialComplete, 1f));
        var bot = game.World.AddSystem(new AutoplayBot(null, AutoplayBot.PlayerBehaviours(LevelName.Gummy)));

        // From the main menu: the daily reward and the video offers come first.
        game.RunFrames(36000);

        var report = bot.Report();
        var round = report.Round!;
        Assert.Empty(report.Errors);
        Assert.True(round.ResultsScreens >= 4, $"only {round.ResultsScreens} results screens");
        Assert.True(round.Continues >= 1);
        Assert.True(round.Restarts >= 1);
        Assert.True(round.MainMenus >= 1);
        Assert.True(report.Rounds > round.Continues);
        var saved = new SaveFile(game.World.Data.File(SaveFile.FileName), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance).Read();
        Assert.Equal(saved.totalKills, round.SavedTotalKills);
        Assert.Equal(saved.totalTime, round.SavedTotalTime);
        Assert.Equal(saved.totalCoinsEarned, round.SavedTotalCoinsEarned);
        Assert.Equal(saved.totalCoinsEarned, round.CoinsEarned);
        Assert.True(saved.totalKills > 0 && saved.totalCoinsEarned > 0);
    }
}
