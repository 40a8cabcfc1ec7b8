using System.Numerics;
using Plorvex.Platform.Hosting;

namespace Plorvex.Arena;

/// <summary>
/// Where the latest blow on the player came from in this run (the striking enemy, or the projectile as it landed),
/// for the hit flash's side. The enemies tell the player of a blow only by <see cref="Enemy.DealDamage"/>, so the
/// place travels beside it, on the world.
/// </summary>
public sealed class HitOrigin
{
    public Vector3? Last { get; private set; }

    /// <summary>The run's record.</summary>
    public static HitOrigin Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.RunState<HitOrigin>();
    }

    /// <summary>Called just before the blow is announced through <see cref="Enemy.DealDamage"/>.</summary>
    public void Note(Vector3 origin) => Last = origin;
}
