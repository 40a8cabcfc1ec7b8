/*
 * Builds a running game for arena tests in three steps: start it at the main menu, write the
 * round's choices into the settings hub, then load the arena scene. The properties search the live
 * world on every read and keep nothing, so they follow scene changes. A test then steps time with
 * the run methods and disposes the object to end the run.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Characters;
using Plorvex.Content.Enemies;
using Plorvex.Content.Scenes;
using Plorvex.Content.Weapons;
using Plorvex.PlayerData;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Testing;

namespace Plorvex.Tests.Arena;

/// <summary>
/// The whole game, headless, moved into an arena the way the title's start button does it, with the spawner
/// optionally held back so a test places its own enemies.
/// </summary>
public sealed class ArenaWorld : IDisposable
{
    public ArenaWorld(LevelName level = LevelName.Gummy, bool spawning = false, string gun = GunTemplates.Pistol,
        string character = CharacterTemplates.RegularJoe, Action<SaveInfo>? record = null, Action<Settings>? before = null)
    {
        Game = TestWorlds.Game();
        var hub = Hub;
        hub.characterName = character;
        hub.gunName = gun;
        hub.levelName = level;
        // Changes the save record in memory; nothing here writes it to disk.
        record?.Invoke(hub.saveGame);
        // Runs after the assignments above, so it can override them, but the scene below is chosen
        // from the level argument, not from the hub.
        before?.Invoke(hub);
        Game.World.Scenes.LoadImmediately(level == LevelName.Rumble ? SceneIndex.RumbleArena : SceneIndex.Arena);
        // The spawner belongs to the arena scene, so this lookup has to follow the load.
        Spawner.Enabled = spawning;
    }

    public TestWorld Game { get; }
    public Platform.Hosting.World World => Game.World;
    public Settings Hub => Settings.Find(World)!;
    public CharacterMover Player => World.FindWithTag(GameTags.Player)!.GetComponent<CharacterMover>()!;
    public Guns Gun => World.FindWithTag(GameTags.Gun)!.GetComponent<Guns>()!;
    public EnemySpawner Spawner => World.Objects.Find(ArenaSceneBuilder.GameManagerName)!.GetComponent<EnemySpawner>()!;
    public EnemyTemplates Enemies => EnemyTemplates.For(World);

    public void RunFrames(int frames) => Game.RunFrames(frames);

    public void RunSeconds(float seconds) => Game.Host.RunFor(seconds);

    /// <summary>An enemy of <paramref name="template"/> standing at <paramref name="position"/>.</summary>
    public Enemy Place(Template template, Vector3 position) =>
        World.Instantiate(template, position, Quaternion.Identity).GetComponent<Enemy>()!;

    /// <summary>
    /// The search can still return enemies already dead or destroyed, so they are filtered out;
    /// each call builds a new list.
    /// </summary>
    public List<Enemy> LivingEnemies()
    {
        var all = new List<Enemy>();
        World.Objects.FindObjectsOfType(all);
        all.RemoveAll(e => e.dead || e.IsDestroyed);
        return all;
    }

    public void Dispose() => Game.Dispose();
}
