using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Rendering;

namespace Plorvex.Arena;

/// <summary>
/// A ranged enemy's projectile: takes its thrower's colour, and at its first contact hurts the player (with the
/// thrower's damage, even if the thrower has died since) or just disappears.
/// </summary>
public sealed class GummyBullet : Component, ICollisionListener, IPoolReset
{
    public Enemy? enemy;
    public Color mat;

    private bool _hit;
    private bool _coloured;

    /// <summary>The ribbon behind the projectile; it takes the same colour.</summary>
    public TrailRenderer? trail;

    protected override void Start() => TakeThrowersColour();

    /// <summary>A gummy thrown again: the thrower is set after the take, so the colour follows at its first step.</summary>
    public void ResetForReuse()
    {
        _hit = false;
        _coloured = false;
        enemy = null;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    protected override void FixedUpdate()
    {
        if (!_coloured)
        {
            TakeThrowersColour();
        }
    }

    private void TakeThrowersColour()
    {
        _coloured = true;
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
        if (collision.GameObject.CompareTag(GameTags.Player))
        {
            HitOrigin.Of(World).Note(Transform.Position);
            enemy?.BulletHit();
        }
        ArenaObjects.Despawn(GameObject);
    }
}
