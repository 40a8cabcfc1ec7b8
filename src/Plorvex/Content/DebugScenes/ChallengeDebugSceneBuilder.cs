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
/// 30, the card in focus (<c>--scene 86</c>); or the card pressed with the counted try taken as used, so the round is
/// practice, and that round lost at once, for its results (<c>--scene 87</c>); or the same with the counted try
/// (<c>--scene 78</c>, on a data folder where today's try is not used yet).
/// </summary>
public sealed class ChallengeDebugSceneBuilder(bool results, bool counted = false) : SceneBuilder
{
    public const int BuildIndex = 86;
    public const int ResultsIndex = 87;
    public const int CountedResultsIndex = 78;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(BuildIndex, "ChallengeDebug", () => new ChallengeDebugSceneBuilder(results: false));
        world.Scenes.Register(ResultsIndex, "ChallengeResultsDebug", () => new ChallengeDebugSceneBuilder(results: true));
        world.Scenes.Register(CountedResultsIndex, "ChallengeCountedResultsDebug", () => new ChallengeDebugSceneBuilder(results: true, counted: true));
    }

    public override void Build(World world)
    {
        new MainMenuSceneBuilder().Build(world);
        if (results)
        {
            var director = world.CreateObject(counted ? "Lose A Counted Round" : "Lose A Practice Round");
            director.AddComponent<LoseChallengeRound>(l => l.counted = counted);
            world.DontDestroyOnLoad(director);
        }
        else
        {
            world.CreateObject("Focus Challenge").AddComponent<FocusChallenge>();
        }
    }

    private sealed class LoseChallengeRound : Component
    {
        [SceneValue] public bool counted;
        private int _frames;
        private bool _started;

        protected override void Update()
        {
            _frames++;
            if (World.FindObjectOfType<ChallengeCard>() is { } card && _frames > 10 && !_started)
            {
                if (!counted)
                {
                    // The counted try is taken as used, so this start is practice.
                    World.Prefs.SetString(Plorvex.PlayerData.PreferenceKeys.ChallengeCounted,
                        card.Loadout!.Challenge.Day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
                }
                card.Play();
                _started = true;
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
