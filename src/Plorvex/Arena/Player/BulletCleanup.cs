using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;

namespace Plorvex.Arena;

/// <summary>On the player's bullet: it is gone at its first contact with anything, enemy or scenery.</summary>
public sealed class BulletCleanup : Component, ICollisionListener, IPoolReset
{
    public void OnCollisionEnter(Collision collision) => ArenaObjects.Despawn(GameObject);

    /// <summary>A bullet taken again starts at rest; the gun gives it its push.</summary>
    public void ResetForReuse()
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
