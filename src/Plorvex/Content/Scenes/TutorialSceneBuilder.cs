using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Enemies;
using Plorvex.Content.Screens;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Scenes;
using Plorvex.PlayerData;

namespace Plorvex.Content.Scenes;

/// <summary>
/// The first-run tutorial: the regular arena's ground, player and cameras in the gummy world, without its game
/// manager (no spawner, no score), one practice gummy waiting in front of the player, and the tutorial's panel.
/// </summary>
public sealed class TutorialSceneBuilder : SceneBuilder
{
    public const string PracticeEnemyName = "Practice Gummy";
    /// <summary>Far enough to be seen coming, near enough to be an easy first kill.</summary>
    public const float PracticeDistance = 12f;

    public override void Build(World world)
    {
        new ArenaSceneBuilder(rumble: false).Build(world);

        // The arena's manager would spawn and count a game; the tutorial keeps only its dressing.
        var manager = world.Objects.Find(ArenaSceneBuilder.GameManagerName)!;
        var spawner = manager.GetComponent<EnemySpawner>()!;
        world.Rendering.Sky = spawner.worldSkyboxes[GameWorlds.Gummy.Dressing];
        spawner.worldTerrains[GameWorlds.Gummy.Dressing].SetActive(true);
        manager.SetActive(false);
        world.Destroy(manager);

        var player = world.FindWithTag(GameTags.Player)!;
        var practice = world.Instantiate(EnemyTemplates.For(world).Gummy[0], player.Transform.Position + new Vector3(0f, 0f, PracticeDistance), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        practice.Name = PracticeEnemyName;
        // Practice: it comes close and swings, but never hurts.
        practice.GetComponent<Enemy>()!.damageDealt = 0f;

        TutorialScreen.AddTo(world.CreateObject("Tutorial"), player.Transform, practice);
    }
}
