/*
 * Opens the quit prompt before the bot has had a frame, then checks from the application state and
 * the bot's list of actions that it stayed and went on to start a game.
 */
using Plorvex.Autoplay;
using Plorvex.Menus;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Tests.Autoplay;

[Collection("World")]
public sealed class MenuBotQuitPromptTests
{
    [Fact]
    public void The_bot_answers_a_quit_prompt_with_stay_and_goes_on_playing()
    {
        using var game = TestWorlds.Game(realVideo: true);
        var bot = game.World.AddSystem(new AutoplayBot(null, AutoplayBot.PlayerBehaviours(LevelName.Gummy)));
        var menu = game.World.FindObjectOfType<MainMenu>()!;
        // Over the daily reward, as a stray back press on the main screen would leave it.
        menu.AskToQuit();

        game.RunFrames(1200);

        Assert.False(game.World.Application.QuitRequested);
        var actions = bot.Report().MenuActions;
        // The first entry, so the prompt was answered before anything beneath it was touched.
        Assert.Equal("answered the quit prompt with Stay", actions[0]);
        Assert.Contains(actions, a => a.StartsWith("started a", StringComparison.Ordinal));
    }
}
