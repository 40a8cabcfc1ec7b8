using Plorvex.Content.Menus;
using Plorvex.Content.Scenes;
using Plorvex.Menus;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.UI;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// Hidden scenes for looking at the daily challenge: the main menu with the daily reward put away and, at frame
/// 30, the card in focus (<c>--scene 86</c>); or the card pressed twice over, so the second round is practice, and
/// that round lost at once, for its results (<c>--scene 87</c>).
/// </summary>
public sealed class ChallengeDebugSceneBuilder(bool results) : SceneBuilder
{
    public const int BuildIndex = 86;
    public const int ResultsIndex = 87;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(BuildIndex, "ChallengeDebug", () => new ChallengeDebugSceneBuilder(results: false));
        world.Scenes.Register(ResultsIndex, "ChallengeResultsDebug", () => new ChallengeDebugSceneBuilder(results: true));
    }

    public override void Build(World world)
    {
        new MainMenuSceneBuilder().Build(world);
        if (results)
        {
            var director = world.CreateObject("Lose A Practice Round");
            director.AddComponent<LosePracticeRound>();
            world.DontDestroyOnLoad(director);
        }
        else
        {
            world.CreateObject("Focus Challenge").AddComponent<FocusChallenge>();
        }
    }

    private sealed class LosePracticeRound : Component
    {
        private int _frames;

        protected override void Update()
        {
            _frames++;
            if (World.FindObjectOfType<ChallengeCard>() is { } card && _frames > 10)
            {
                // The counted try is taken as used, so this start is practice.
                World.Prefs.SetString(Plorvex.PlayerData.PreferenceKeys.ChallengeCounted,
                    card.Loadout!.Challenge.Day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
                card.Play();
            }
            if (World.FindWithTag(GameTags.Player)?.GetComponent<Plorvex.Arena.CharacterMover>() is { gameOver: false } player && _frames > 40)
            {
                player.TakeDamage(100f);
            }
        }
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
