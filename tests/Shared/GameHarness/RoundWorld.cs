using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Arena;
using Plorvex.Content;
using Plorvex.Content.Screens;
using Plorvex.Platform.Ads;
using Plorvex.Platform.Desktop.Ads;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Tests.Arena;

/// <summary>
/// The game headless with its menu scene, hub objects and services on a temporary folder, and as scenes 1 and 2
/// the smallest arenas that hold a round: the player character with its gun and the round's screens, no enemies.
/// </summary>
public sealed class RoundWorld : IDisposable
{
    public const float CoinsPerAction = 0.5f;
    public const float MaxHealth = 3f;
    public const float ContinueHealth = 2f;
    public const float RumbleShield = 3f;

    private readonly TestWorld _game;

    public RoundWorld(Action<SaveInfo>? record = null, DateTime? now = null)
    {
        _game = now is { } clock ? TestWorlds.Game(realVideo: true, now: clock) : TestWorlds.Game(realVideo: true);
        World.Scenes.Register(SceneIndex.Arena, "Arena", () => new SmallArena(false));
        World.Scenes.Register(SceneIndex.RumbleArena, "Rumble", () => new SmallArena(true));
        World.Scenes.Register(SceneIndex.Tutorial, "Tutorial", () => new SmallTutorial());
        if (record is not null)
        {
            record(Hub.saveGame);
            Hub.saveGame.SaveToFile();
        }
        // A second on the menu: the services start and the continue video loads, as before a real round.
        RunFrames(60);
    }

    public World World => _game.World;
    public LogRecorder Logs => _game.Logs;
    public Settings Hub => Settings.Find(World)!;
    public ScoreManager Score => World.FindObjectOfType<ScoreManager>()!;
    public MenuManager Menu => World.FindObjectOfType<MenuManager>()!;
    public CharacterMover Player => World.FindWithTag(GameTags.Player)!.GetComponent<CharacterMover>()!;
    public Guns Gun => World.FindWithTag(GameTags.Gun)!.GetComponent<Guns>()!;
    public DesktopRewardedVideo Video => (DesktopRewardedVideo)World.Services.Get<IRewardedVideoService>()!;
    public IGameServiceClient GameService => World.Services.Get<IGameServiceClient>()!;

    public void RunFrames(int frames) => _game.RunFrames(frames);

    /// <summary>Loads an arena and runs its first frame, so the round has started.</summary>
    public void Enter(int buildIndex = SceneIndex.Arena)
    {
        World.Scenes.LoadScene(buildIndex);
        RunFrames(2);
    }

    /// <summary>Hits the player until it dies, as enemies would.</summary>
    public void Kill()
    {
        var player = Player;
        while (!player.gameOver)
        {
            player.TakeDamage(1f);
        }
    }

    /// <summary>The round's count and clock as if <paramref name="kills"/> enemies died within <paramref name="seconds"/>.</summary>
    public void Play(int kills, float seconds, int shots)
    {
        var score = Score;
        for (var i = score.kills; i < kills; i++)
        {
            KillEnemy();
        }
        score.timer = seconds;
        Gun.shotsFired = shots;
    }

    /// <summary>Clicks the results screen's continue and lets the video play to its end.</summary>
    public void WatchContinue()
    {
        Menu.AdButton!.GetComponent<Button>()!.Click();
        for (var i = 0; i < 1200 && !Menu.didContinue; i++)
        {
            RunFrames(1);
        }
        Assert.True(Menu.didContinue, "the continue video should have finished");
    }

    public bool IsUnlocked(string achievement)
    {
        foreach (var progress in GameService.LoadAchievements())
        {
            if (progress.Id == achievement)
            {
                return progress.State == AchievementState.Unlocked;
            }
        }
        return false;
    }

    public SaveInfo ReadSave() => new SaveFile(World.Data.File(SaveFile.FileName), NullLogger.Instance).Read();

    public void Dispose() => _game.Dispose();

    public TutorialController Tutorial => World.FindObjectOfType<TutorialController>()!;

    /// <summary>Kills an enemy the way a player bullet does.</summary>
    public void KillEnemy()
    {
        var enemy = World.CreateObject("Gummy");
        enemy.Tag = GameTags.Enemy;
        enemy.AddComponent<Enemy>().Dead();
    }

    private static GameObject AddPlayer(World world, bool isRumble)
    {
        var player = world.CreateObject("Player");
        player.Tag = GameTags.Player;
        player.AddComponent<CharacterMover>(c =>
        {
            c.maxHealth = MaxHealth;
            c.continueHealth = ContinueHealth;
            c.movingSpeed = 120f;
            c.isRumble = isRumble;
            // The Rumble arena's shield is the scene's own.
            c.maxShield = isRumble ? RumbleShield : 0f;
        });
        var gun = world.CreateObject("Gun", player.Transform);
        gun.Tag = GameTags.Gun;
        gun.AddComponent<Guns>(g => g.singleShot = true);
        return player;
    }

    private sealed class SmallArena(bool isRumble) : SceneBuilder
    {
        public override void Build(World world)
        {
            AddPlayer(world, isRumble);
            RoundScreens.AddTo(world.CreateObject("Game Manager"), isRumble, CoinsPerAction, isRumble ? RumbleShield : 0f);
        }
    }

    private sealed class SmallTutorial : SceneBuilder
    {
        public override void Build(World world)
        {
            var player = AddPlayer(world, false);
            var gummy = world.CreateObject("Practice Gummy");
            gummy.Tag = GameTags.Enemy;
            gummy.AddComponent<Enemy>();
            TutorialScreen.AddTo(world.CreateObject("Tutorial"), player.Transform, gummy);
        }
    }
}
