using Plorvex.Arena;
using Plorvex.Content.DebugScenes;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Tests.Menus;

/// <summary>
/// Every screen a player can sit on, held still, draws its frames without allocating: the whole game headless,
/// each screen reached as a player reaches it and given time to settle (its first frames may build what it shows), at
/// the usual UI size and at twice it, where the pages' rows wrap and grow down.
/// </summary>
[Collection("World")]
public sealed class SteadyScreenAllocationTests
{
    public static TheoryData<string, int> Screens
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var screen in new[] { "main menu", "loading", "statistics", "tutorial", "round", "pause", "results" })
            {
                data.Add(screen, 100);
                data.Add(screen, 200);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_held_still_allocates_nothing_per_frame(string screen, int uiScale)
    {
        using var menu = new MenuWorld();
        DesktopSettings.Of(menu.World)!.SetUiScale(uiScale);
        menu.Menu.CloseLoginReward();
        menu.RunFrames(2);
        Reach(menu, screen);
        menu.RunFrames(120);

        var allocated = SteadyAllocation.Least(() => menu.RunFrames(60));

        Assert.True(Shows(menu, screen), $"{screen} should still show");
        Assert.Equal(uiScale / 100f, menu.Ui.UserScale);
        Assert.Equal(0, allocated);
    }

    private static void Reach(MenuWorld menu, string screen)
    {
        switch (screen)
        {
            case "loading":
                // As a start shows it, without the load behind it ending the screen.
                menu.Menu.LoadingScreen!.SetActive(true);
                break;
            case "statistics":
                menu.Hub.History.ReplaceWith(StatisticsDebugSceneBuilder.SampleRounds(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero), 60));
                menu.RunFrames(2);
                // Where a large UI size puts the button below the view, a player scrolls to it first.
                menu.Click("Statistics Button");
                break;
            case "tutorial":
                menu.World.Scenes.LoadScene(SceneIndex.Tutorial);
                menu.RunFrames(2);
                // The first instruction typed out and standing until the player turns.
                Assert.True(menu.RunUntilByClock(() => menu.World.FindObjectOfType<TutorialController>()?.messagesComplete == true));
                break;
            case "round" or "pause" or "results":
                menu.World.Scenes.LoadScene(SceneIndex.Arena);
                menu.RunFrames(2);
                // A few enemies come and stay (none more after them), so the round settles into what it then is.
                menu.RunFrames(240);
                ArenaSpawner(menu).Enabled = false;
                var player = Player(menu);
                if (screen == "results")
                {
                    while (!player.gameOver)
                    {
                        player.TakeDamage(1f);
                    }
                }
                else
                {
                    player.health = 1e6f;
                }
                menu.RunFrames(240);
                if (screen == "pause")
                {
                    Round(menu).PauseGame();
                }
                break;
        }
    }

    private static bool Shows(MenuWorld menu, string screen) => screen switch
    {
        "main menu" => menu.Menu.GameObject.ActiveInHierarchy,
        "loading" => menu.Menu.LoadingScreen!.ActiveInHierarchy,
        "statistics" => menu.Menu.statistics!.IsOpen,
        "tutorial" => menu.World.FindObjectOfType<TutorialController>() is not null,
        "round" => !Player(menu).gameOver && Round(menu).pausePanel is { ActiveSelf: false },
        "pause" => Round(menu).pausePanel is { ActiveInHierarchy: true },
        "results" => Round(menu).gameOverPanel is { ActiveInHierarchy: true },
        _ => false,
    };

    private static CharacterMover Player(MenuWorld menu) => menu.World.FindWithTag(GameTags.Player)!.GetComponent<CharacterMover>()!;

    private static MenuManager Round(MenuWorld menu) => menu.World.FindObjectOfType<MenuManager>()!;

    private static EnemySpawner ArenaSpawner(MenuWorld menu) => menu.World.FindObjectOfType<EnemySpawner>()!;
}
