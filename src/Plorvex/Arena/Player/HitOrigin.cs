using System.Numerics;
using Plorvex.Platform.Hosting;

namespace Plorvex.Arena;

/// <summary>Where the latest blow on the player came from (the striking enemy, or the projectile as it landed), for the hit flash's side.</summary>
public static class HitOrigin
{
    static HitOrigin() => WorldStatics.Register(static () => Last = null);

    public static Vector3? Last { get; private set; }

    /// <summary>Called just before the blow is announced through <see cref="Enemy.DealDamage"/>.</summary>
    public static void Note(Vector3 origin) => Last = origin;
}
