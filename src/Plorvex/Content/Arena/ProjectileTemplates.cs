using System.Numerics;
using Plorvex.Arena;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using static Plorvex.Content.Arena.ModelKit;

namespace Plorvex.Content.Arena;

/// <summary>The player's bullet and the enemies' thrown gummy, made once per run.</summary>
public sealed class ProjectileTemplates
{
    public const float BulletRadius = 0.14f;
    public const float ShotRadius = 0.22f;
    /// <summary>Heavy enough that the thrower's push arcs it onto a player at range, not over its head.</summary>
    public const float ShotMass = 1.8f;

    private readonly Mesh _bulletMesh = MeshFactory.Capsule(BulletRadius, 0.5f, 10, 6);
    private readonly Material _bulletLook = Candy(new Color(1f, 0.97f, 0.55f), "Bullet", 1f);
    private readonly Mesh _shotMesh = MeshFactory.Sphere(ShotRadius, 14, 10);
    private readonly Material _shotLook = Candy(Color.White, "Gummy Shot", 0.9f);
    private readonly Material _trailLook = new(Color.White, ShaderKind.Unlit, "Gummy Trail");

    private ProjectileTemplates()
    {
        Bullet = new Template("Bullet", BuildBullet);
        GummyShot = new Template("Gummy Shot", BuildShot);
    }

    public Template Bullet { get; }
    public Template GummyShot { get; }

    public static Template PlayerBullet(World world) => For(world).Bullet;

    public static Template Shot(World world) => For(world).GummyShot;

    private static ProjectileTemplates For(World world) => world.RunState(static _ => new ProjectileTemplates());

    private GameObject BuildBullet(World world)
    {
        var bullet = world.CreateObject("Bullet");
        bullet.Tag = GameTags.Bullet;
        // Drawn lying along the flight direction.
        Part(bullet.Transform, "Glow", _bulletMesh, _bulletLook, Vector3.Zero, Degrees(90f, 0f, 0f));
        bullet.AddComponent<SphereCollider>(c => c.Radius = BulletRadius);
        bullet.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 1f;
            r.UseGravity = false;
        });
        bullet.AddComponent<BulletCleanup>();
        ArenaLayers.PlayerBullet(bullet);
        return bullet;
    }

    private GameObject BuildShot(World world)
    {
        var shot = world.CreateObject("Gummy Shot");
        shot.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = _shotMesh;
            r.SharedMaterial = _shotLook;
        });
        var trail = shot.AddComponent<TrailRenderer>(t =>
        {
            t.SharedMaterial = _trailLook;
            t.Time = 0.35f;
            t.StartWidth = ShotRadius * 1.6f;
            t.EndWidth = 0f;
            // A gentle arc needs few samples; each is one more segment to draw for every gummy in the air.
            t.MinVertexDistance = 0.4f;
        });
        shot.AddComponent<SphereCollider>(c => c.Radius = ShotRadius);
        shot.AddComponent<Rigidbody>(r =>
        {
            r.Mass = ShotMass;
            r.UseGravity = true;
            // A gummy moves less in a step than the player is thick, and the ground is a plane: nothing to pass
            // through. Sweeping its path through the crowd it flies over cost more than the rest of the round.
            r.CollisionDetection = CollisionDetectionMode.Discrete;
        });
        shot.AddComponent<GummyBullet>(g => g.trail = trail);
        ArenaLayers.EnemyProjectile(shot);
        return shot;
    }
}
