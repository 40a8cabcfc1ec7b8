/*
 * Loads the tutorial scene directly and lets the bot play it until the arena becomes the active
 * scene. The controller's step flags are sampled after each frame, so the test can tell that no
 * step was skipped.
 */
using Plorvex.Arena;
using Plorvex.Autoplay;
using Plorvex.Content.DebugScenes;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Tests.Autoplay;

[Collection("World")]
public sealed class TutorialBotTests
{
    [Fact]
    public void The_bot_turns_shoots_and_knocks_out_the_practice_gummy_then_the_arena_takes_over()
    {
        using var game = TestWorlds.Game(realVideo: true);
        // No menu behaviour is needed, as the main menu is left by loading the scene below.
        var bot = game.World.AddSystem(new AutoplayBot(null, new ResultsBotBehaviour(), new TutorialBotBehaviour(), new ArenaBotBehaviour()));
        game.World.Scenes.LoadScene(AfterMenuDebugSceneBuilder.TutorialIndex);
        var steps = new HashSet<int>();

        // One frame at a time, so that a short step is not missed; 3,600 frames is the limit if
        // the arena never comes.
        for (var i = 0; i < 3600 && game.World.Scenes.ActiveScene.BuildIndex != SceneIndex.Arena; i++)
        {
            game.RunFrames(1);
            if (game.World.FindObjectOfType<TutorialController>() is { } t)
            {
                steps.Add(t.step1 ? 1 : t.step2 ? 2 : t.step3 ? 3 : t.step4 ? 4 : 0);
            }
        }

        Assert.Equal(SceneIndex.Arena, game.World.Scenes.ActiveScene.BuildIndex);
        // Steps may also hold 0, for a frame with no flag set, so this asks for a superset and not
        // for equality.
        Assert.Superset(new HashSet<int> { 1, 2, 3, 4 }, steps);
        Assert.True(game.World.Prefs.HasKey(PreferenceKeys.TutorialComplete));
        Assert.Equal(1, bot.Kills);
        Assert.Empty(bot.Report().Errors);
    }
}
