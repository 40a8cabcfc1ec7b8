using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Rendering;

namespace Plorvex.Arena;

/// <summary>
/// A ranged enemy's projectile: takes its thrower's colour, and at its first contact hurts the player (with the
/// thrower's damage, even if the thrower has died since) or just disappears.
/// </summary>
public sealed class GummyBullet : Component, ICollisionListener
{
    public Enemy? enemy;
    public Color mat;

    private bool _hit;

    /// <summary>The ribbon behind the projectile; it takes the same colour.</summary>
    public TrailRenderer? trail;

    protected override void Start()
    {
        _hit = false;
        if (RendererMaterials.FirstOwnMaterial(enemy?.materializedTransform?.GameObject) is not { } source)
        {
            return;
        }
        mat = source.Color;
        if (trail is not null)
        {
            trail.Material.Color = mat;
        }
        if (RendererMaterials.FirstOwnMaterial(GameObject) is { } own)
        {
            own.Color = mat;
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (_hit)
        {
            return;
        }
        _hit = true;
        if (collision.GameObject.CompareTag(CharacterMover.PlayerTag))
        {
            enemy?.BulletHit();
        }
        ArenaObjects.Despawn(GameObject);
    }
}
