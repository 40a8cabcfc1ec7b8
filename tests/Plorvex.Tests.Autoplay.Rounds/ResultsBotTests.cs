/*
 * Lets the autoplay bot play a simulated game, with the tutorial already marked complete, and
 * checks how it leaves the results of a round. Both tests add the bot to the world as a system and
 * run frames until its live round figures show the wanted outcome or 200,000 frames have passed.
 * They read the report only afterwards, and the first test compares it with the save file.
 */
using Plorvex.Autoplay;
using Plorvex.Platform.Ads;
using Plorvex.Services;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Tests.Autoplay;

[Collection("World")]
public sealed class ResultsBotTests
{
    [Fact]
    public void The_bot_plays_rounds_through_the_results_and_its_report_matches_the_save_file()
    {
        // Past the tutorial, so every game the bot starts from the main menu is a round.
        using var game = TestWorlds.Game(realVideo: true, beforeMenu: w => w.Prefs.SetFloat(PreferenceKeys.TutorialComplete, 1f));
        var bot = game.World.AddSystem(new AutoplayBot(null, AutoplayBot.PlayerBehaviours(LevelName.Gummy)));

        // Until it has taken a continue, restarted and gone back to the main menu and played on from there.
        var done = game.RunUntil(() => bot.Round is { Continues: > 0, Restarts: > 0, MainMenus: > 0 } && bot.Rounds > 3, 200_000);
        game.RunFrames(600);

        var report = bot.Report();
        var round = report.Round!;
        // Checked only now, so that a run that hit the frame limit fails with the figures the bot
        // had reached.
        Assert.True(done, $"{round}");
        Assert.Empty(report.Errors);
        Assert.True(report.Rounds > round.Continues);
        // Read through a new SaveFile, so the figures are compared with what is on disk and not
        // with the game's state in memory.
        var saved = new SaveFile(game.World.Data.File(SaveFile.FileName), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance).Read();
        Assert.Equal(saved.totalKills, round.SavedTotalKills);
        Assert.Equal(saved.totalTime, round.SavedTotalTime);
        Assert.Equal(saved.totalCoinsEarned, round.SavedTotalCoinsEarned);
        // Both coin figures of the report are held to the same saved number, so they must also
        // agree with each other.
        Assert.Equal(saved.totalCoinsEarned, round.CoinsEarned);
        // Zeros on both sides would pass the comparisons above.
        Assert.True(saved.totalKills > 0 && saved.totalCoinsEarned > 0);
    }

    [Fact]
    public void When_the_continue_video_keeps_failing_the_bot_gives_up_and_restarts()
    {
        using var game = TestWorlds.Game(beforeMenu: w => w.Prefs.SetFloat(PreferenceKeys.TutorialComplete, 1f));
        game.Video!.SetResult(AdManager.RewardedVideoPlacement, ShowResult.Failed);
        var bot = game.World.AddSystem(new AutoplayBot(null, AutoplayBot.PlayerBehaviours(LevelName.Gummy)));

        var done = game.RunUntil(() => bot.Round is { Restarts: > 0 }, 200_000);

        var round = bot.Report().Round!;
        Assert.True(done, $"{round}");
        Assert.Equal(0, round.Continues);
        // With no continue counted, this shows that a video was really tried before the bot
        // restarted.
        Assert.NotEmpty(game.Video.Shown);
    }
}
