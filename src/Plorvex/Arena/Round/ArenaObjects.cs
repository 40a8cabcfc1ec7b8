using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;

namespace Plorvex.Arena;

/// <summary>
/// Where the arena's short-lived objects (bullets, thrown gummies, enemies) come from and go back to: the world's
/// pools, so a round at full tilt makes no garbage. A copy comes back through its components'
/// <see cref="IPoolReset"/> hooks as its template made it.
/// </summary>
public static class ArenaObjects
{
    /// <summary>A top-level copy of <paramref name="template"/> at a world pose.</summary>
    public static GameObject Spawn(World world, Template template, Vector3 position, Quaternion rotation) =>
        world.Pools.For(template).Take(position, rotation);

    /// <summary>Sends an object back to its pool (one from no pool is destroyed), now or after <paramref name="delay"/> game seconds.</summary>
    public static void Despawn(GameObject gameObject, float delay = 0f)
    {
        if (delay > 0f)
        {
            var timer = gameObject.GetComponent<ReturnTimer>() ?? gameObject.AddComponent<ReturnTimer>();
            timer.ReturnAfter(delay);
            return;
        }
        gameObject.World.Pools.Return(gameObject);
    }
}
