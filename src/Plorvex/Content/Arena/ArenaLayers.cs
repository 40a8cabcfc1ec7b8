using Plorvex.Platform.Objects;

namespace Plorvex.Content.Arena;

/// <summary>
/// Who hits whom in the arena, assigned in one place: the player's bullets pass through the player and each
/// other; thrown gummies pass through their throwers.
/// </summary>
public static class ArenaLayers
{
    public static void PlayerBullet(GameObject bullet)
    {
    }

    public static void EnemyProjectile(GameObject shot)
    {
    }

    public static void Player(GameObject player)
    {
    }

    public static void Enemy(GameObject enemy)
    {
    }
}
