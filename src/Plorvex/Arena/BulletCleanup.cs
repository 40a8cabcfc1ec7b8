using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;

namespace Plorvex.Arena;

/// <summary>On the player's bullet: it is gone at its first contact with anything, enemy or scenery.</summary>
public sealed class BulletCleanup : Component, ICollisionListener
{
    public void OnCollisionEnter(Collision collision) => ArenaObjects.Despawn(GameObject);
}
