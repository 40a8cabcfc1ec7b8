/*
 * Exercises object pools with physics bullets: allocation under steady fire, reset on reuse,
 * bodies that wake again, and the rules for returning copies. BulletTemplate builds a bullet with
 * collider, body, renderer and PooledBullet, which counts down its flight and returns itself to
 * the pool. Gun takes bullets from a pool at a fixed rate and sets their velocity after placing
 * them. The tests drive the world by frames or by physics steps and then read the pool's and the
 * physics world's counts.
 */
using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Scenes;

[Collection("World")]
public sealed class PoolTests : IDisposable
{
    private readonly TestWorld _test = new();

    private World World => _test.World;

    public void Dispose() => _test.Dispose();

    /// <summary>Flies for a second, then goes back to its pool; Start arms it for the first flight, the reset for later ones.</summary>
    private sealed class PooledBullet : Component, IPoolReset
    {
        public float Left;
        public int Flights;

        protected internal override void Start() => Arm();
        public void ResetForReuse() => Arm();

        /// <summary>
        /// Shared by Start and the reset, so Flights counts the takes: 1 after the first flight
        /// begins, 2 after one reuse.
        /// </summary>
        private void Arm()
        {
            Left = 1f;
            Flights++;
        }

        protected internal override void Update()
        {
            // At 60 frames a second the second is used up after about 60 updates, and the bullet
            // hands itself back from inside its own Update.
            Left -= World.Clock.DeltaTime;
            if (Left <= 0f)
            {
                World.Pools.Return(GameObject);
            }
        }
    }

    /// <summary>Takes <see cref="PerSecond"/> bullets a second from a pool and sends them off.</summary>
    private sealed class Gun : Component
    {
        public ObjectPool Pool = null!;
        public float PerSecond = 100f;
        public int Fired;
        /// <summary>
        /// Fraction of a shot carried from frame to frame, so the rate holds whatever the frame
        /// length.
        /// </summary>
        private float _due;

        protected internal override void Update()
        {
            _due += World.Clock.DeltaTime * PerSecond;
            // At 60 frames a second each frame adds about 1.67. The first fires one and keeps
            // 0.67, the second reaches 2.33 and fires two, the third reaches 2 and fires two: five
            // shots in three frames, hence 1000 in 600.
            while (_due >= 1f)
            {
                _due -= 1f;
                // The remainder spreads the bullets over x 0 to 19, which lies within the width of
                // the wall the allocation test puts up.
                var bullet = Pool.Take(new Vector3(Fired % 20, 1f, 0f), Quaternion.Identity);
                bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 30f);
                Fired++;
            }
        }
    }

    /// <summary>
    /// Mesh and material are held once and shared by the bullets, so building a copy creates
    /// neither.
    /// </summary>
    private static readonly Mesh BulletMesh = MeshFactory.Sphere(0.1f);
    private static readonly Material BulletLook = new(Color.White);

    private static Template BulletTemplate(int layer = 0) => new("Bullet", world =>
    {
        var bullet = world.CreateObject();
        bullet.Layer = layer;
        bullet.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        bullet.AddComponent<Rigidbody>(r => r.UseGravity = false);
        bullet.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = BulletMesh;
            r.SharedMaterial = BulletLook;
        });
        bullet.AddComponent<PooledBullet>();
        return bullet;
    });

    [Fact]
    public void A_thousand_pooled_bullets_over_ten_seconds_allocate_nothing_after_warm_up()
    {
        var failures = 0;
        // Component failures are reported through this event, so they are counted here and checked
        // at the end; a run that failed quietly could otherwise look free of allocations.
        World.ComponentFailed += (_, _) => failures++;
        // As in play, bullets pass through each other.
        var bullets = World.Physics.Layers.Define("PlayerBullets");
        World.Physics.Layers.SetCollides(bullets, bullets, false);
        var pool = World.Pools.For(BulletTemplate(bullets), capacity: 256);
        // At 100 shots a second and one second of flight about 100 bullets are out at once, so 150
        // leaves room to spare.
        pool.Fill(150);
        var wall = World.CreateObject("Wall");
        // At 30 units a second a bullet gets to z 20 in about two thirds of a second, before its
        // flight ends, so the measured run includes contacts.
        wall.Transform.Position = new Vector3(10f, 1f, 20f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(40f, 4f, 1f));
        var gun = World.CreateObject("Gun").AddComponent<Gun>(g => g.Pool = pool);
        // Warm-up: five seconds of fire bring the pool and the physics library's contact storage for bullets meeting
        // the wall to their working size.
        _test.RunFrames(300);
        var created = pool.CreatedCount;
        var firedBefore = gun.Fired;

        var fired = 0;
        var allocated = SteadyAllocation.Least(() =>
        {
            // Taken again inside the measured action, so fired covers a single run of 600 frames
            // however often the action is repeated.
            firedBefore = gun.Fired;
            _test.RunFrames(600);
            fired = gun.Fired - firedBefore;
        });

        Assert.Equal(1000, fired);
        // An unchanged count shows that the shots came from reused copies.
        Assert.Equal(created, pool.CreatedCount);
        Assert.Equal(0, allocated);
        Assert.Equal(0, failures);
    }

    [Fact]
    public void A_reused_bullet_is_reset_placed_and_flies_again_with_its_body()
    {
        var pool = World.Pools.For(BulletTemplate());
        var first = pool.Take(new Vector3(0f, 1f, 0f), Quaternion.Identity);
        first.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 10f);
        // Seventy frames are about 1.17 seconds, just past the one second flight, so the bullet
        // has gone back by itself and its body has left the simulation.
        _test.RunFrames(70);
        Assert.Equal(1, pool.FreeCount);
        Assert.False(first.ActiveInHierarchy);
        Assert.Equal(0, World.Physics.BodyCount);

        var again = pool.Take(new Vector3(5f, 1f, 0f), Quaternion.Identity);
        again.GetComponent<Rigidbody>()!.Velocity = new Vector3(10f, 0f, 0f);
        // The move from x 5 to x 7 at 10 units a second takes 0.2 seconds, so the ten steps are
        // 0.02 seconds long.
        _test.Steps(10);

        Assert.Same(first, again);
        var bullet = again.GetComponent<PooledBullet>()!;
        Assert.Equal(2, bullet.Flights);
        Assert.True(bullet.Left > 0.5f);
        Assert.Equal(1, World.Physics.BodyCount);
        Assert.Equal(7f, again.Transform.Position.X, 1);
        // The first flight went along z; any velocity or position left over from it would show
        // here.
        Assert.Equal(0f, again.Transform.Position.Z, 3);
        Assert.Same(World.Scenes.ActiveScene, again.Scene);
    }

    // The physics library puts a body to sleep a step or two after it is made static; a body brought back inside
    // that window once stayed asleep in mid-air for good.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(60)]
    public void A_body_taken_again_any_number_of_steps_after_its_return_flies(int stepsBetween)
    {
        var pool = World.Pools.For(BulletTemplate());
        var first = pool.Take(new Vector3(0f, 1f, 0f), Quaternion.Identity);
        first.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 10f);
        // The body has to be moving when it is returned, so that the pool puts away a live body
        // and not a fresh one.
        _test.Steps(5);
        pool.Return(first);
        // Zero steps means the copy is taken again before the simulation has seen that it was
        // away.
        _test.Steps(stepsBetween);

        var again = pool.Take(new Vector3(5f, 1f, 0f), Quaternion.Identity);
        again.GetComponent<Rigidbody>()!.Velocity = new Vector3(10f, 0f, 0f);
        _test.Steps(10);

        Assert.Same(first, again);
        Assert.Equal(7f, again.Transform.Position.X, 1);
    }

    [Fact]
    public void Returns_are_checked_and_copies_out_when_a_scene_goes_come_back_to_the_pool()
    {
        World.Scenes.Register(0, "Menu", () => new EmptyScene());
        World.Scenes.Register(1, "Arena", () => new EmptyScene());
        World.Scenes.LoadImmediately(0);
        var pool = World.Pools.For(BulletTemplate());
        var other = World.Pools.For(new Template("Other", w => w.CreateObject()));
        var bullet = pool.Take(Vector3.Zero, Quaternion.Identity);

        Assert.Throws<ArgumentException>(() => other.Return(bullet));
        pool.Return(bullet);
        // A second return of the same copy is ignored: the free count stays 1, so the copy cannot
        // be handed out twice.
        pool.Return(bullet);
        Assert.Equal(1, pool.FreeCount);

        // Gets the copy that was just returned; the next Take finds the pool empty and makes the
        // second one.
        var outstanding = pool.Take(Vector3.Zero, Quaternion.Identity);
        var destroyed = pool.Take(Vector3.Zero, Quaternion.Identity);
        World.Destroy(destroyed);
        World.Scenes.LoadScene(1);
        _test.RunFrames(1);

        Assert.False(outstanding.IsDestroyed);
        Assert.True(destroyed.IsDestroyed);
        // The outstanding copy is back and the destroyed one is not. The first Take below
        // therefore returns the outstanding copy and the second has to build a new one, the third
        // created.
        Assert.Equal(1, pool.FreeCount);
        Assert.Same(outstanding, pool.Take(Vector3.Zero, Quaternion.Identity));
        Assert.NotSame(destroyed, pool.Take(Vector3.Zero, Quaternion.Identity));
        Assert.Equal(3, pool.CreatedCount);
    }

    private sealed class EmptyScene : SceneBuilder
    {
        public override void Build(World world)
        {
        }
    }
}
