using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;

namespace Plorvex.Content.Arena;

/// <summary>
/// Who hits whom in the arena, declared once per run: the player's bullets pass through the player and each
/// other; thrown gummies pass through every enemy, their throwers included, so the back rows can hit too; enemies
/// never test against each other. Everything else (ground, walls, props) stays on the default layer and meets everything.
/// </summary>
public static class ArenaLayers
{
    public const string PlayerLayer = "Player";
    public const string PlayerBullets = "PlayerBullets";
    public const string Enemies = "Enemies";
    public const string EnemyShots = "EnemyShots";

    public static void Declare(World world)
    {
        var layers = world.Physics.Layers;
        layers.Define(PlayerLayer);
        layers.Define(PlayerBullets);
        layers.Define(Enemies);
        layers.Define(EnemyShots);
        layers.Ignore(PlayerBullets, PlayerLayer, PlayerBullets, EnemyShots);
        layers.Ignore(EnemyShots, Enemies, EnemyShots);
        // Enemies are moved by their agents, never by touching each other.
        layers.Ignore(Enemies, Enemies);
    }

    /// <summary>What a line of sight from the gun meets: everything but the player and the shots in the air.</summary>
    public static LayerMask Sight(World world)
    {
        var layers = world.Physics.Layers;
        return LayerMask.All.Without(layers.IndexOf(PlayerLayer)).Without(layers.IndexOf(PlayerBullets)).Without(layers.IndexOf(EnemyShots));
    }

    public static void PlayerBullet(GameObject bullet) => Put(bullet, PlayerBullets);

    public static void EnemyProjectile(GameObject shot) => Put(shot, EnemyShots);

    public static void Player(GameObject player) => Put(player, PlayerLayer);

    public static void Enemy(GameObject enemy) => Put(enemy, Enemies);

    private static void Put(GameObject gameObject, string layer) =>
        gameObject.Layer = gameObject.World.Physics.Layers.IndexOf(layer);
}
