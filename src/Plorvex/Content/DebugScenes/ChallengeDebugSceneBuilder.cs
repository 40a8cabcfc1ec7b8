using Plorvex.Content.Menus;
using Plorvex.Content.Scenes;
using Plorvex.Menus;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.UI;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// A hidden scene for looking at the daily challenge's card (<c>--scene 89</c>): the main menu with the daily reward
/// put away and, at frame 30, the card in focus.
/// </summary>
public sealed class ChallengeDebugSceneBuilder : SceneBuilder
{
    public const int BuildIndex = 89;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(BuildIndex, "ChallengeDebug", () => new ChallengeDebugSceneBuilder());
    }

    public override void Build(World world)
    {
        new MainMenuSceneBuilder().Build(world);
        world.CreateObject("Focus Challenge").AddComponent<FocusChallenge>();
    }

    private sealed class FocusChallenge : Component
    {
        private int _frames;

        protected override void Update()
        {
            if (World.FindObjectOfType<MainMenu>() is not { } menu || ++_frames != 30)
            {
                return;
            }
            menu.CloseLoginReward();
            World.FindObjectOfType<ChallengeCard>()?.GetComponent<Button>()?.Select();
        }
    }
}
