using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;

namespace Plorvex.Arena;

/// <summary>
/// Where the arena's short-lived objects (bullets, projectiles, enemies) come from and go back to, kept in one
/// place so the whole round switches its spawning together.
/// </summary>
public static class ArenaObjects
{
    /// <summary>A new top-level copy of <paramref name="template"/> at a world pose.</summary>
    public static GameObject Spawn(World world, Template template, Vector3 position, Quaternion rotation) =>
        world.Instantiate(template, position, rotation);

    /// <summary>Removes an object spawned here, at the end of the frame or after <paramref name="delay"/> game seconds.</summary>
    public static void Despawn(GameObject gameObject, float delay = 0f) => gameObject.World.Destroy(gameObject, delay);
}
