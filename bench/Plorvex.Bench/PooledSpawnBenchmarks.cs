/*
 * Compares bullets reused through a pool with bullets instantiated for each shot. Setup defines
 * the bullet template, a wall to hit and a Gun, then runs 300 frames to reach a steady state. The
 * Gun's Pool field decides the case: when it is set, shots are taken from it, and when it is null,
 * they are instantiated from the template. Each Bullet counts down its own second and hands itself
 * to World.Pools.Return, so spawning, flight and removal all take place inside the measured Frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;

namespace Plorvex.Bench;

/// <summary>
/// One headless frame of steady fire: bullets with a body, a collider and a renderer spawn at a fixed rate, fly a
/// second (some meet a wall) and go away, either back to a pool or destroyed and made anew.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PooledSpawnBenchmarks
{
    private TestWorld _test = null!;
    private World _world = null!;

    [Params(100, 500)]
    public int PerSecond { get; set; }

    [Params(true, false)]
    public bool Pooled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _test = TestWorlds.Engine(seed: 7, keepLogs: false);
        _world = _test.World;
        var bullets = _world.Physics.Layers.Define("PlayerBullets");
        _world.Physics.Layers.SetCollides(bullets, bullets, false);
        // The mesh and material are made once, outside the template's delegate, so the bullets
        // share them and building a sphere is not part of the cost of a spawn.
        var mesh = MeshFactory.Sphere(0.1f);
        var look = new Material(Color.White);
        var template = new Template("Bullet", w =>
        {
            var bullet = w.CreateObject();
            bullet.Layer = bullets;
            bullet.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
            bullet.AddComponent<Rigidbody>(r => r.UseGravity = false);
            bullet.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.SharedMaterial = look;
            });
            bullet.AddComponent<Bullet>();
            return bullet;
        });
        var wall = _world.CreateObject("Wall");
        // The wall's near face is at z 19.5 and it spans x -10 to 30, so a bullet flying at 30
        // units a second reaches it after about 0.65 seconds, within its lifetime.
        wall.Transform.Position = new Vector3(10f, 1f, 20f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(40f, 4f, 1f));
        // Bullets live one second, so about PerSecond of them are out at once. At 100 a second the
        // capacity is 200 and the pool is filled with 150, which leaves room above the number in
        // flight.
        var pool = _world.Pools.For(template, capacity: PerSecond * 2);
        if (Pooled)
        {
            pool.Fill(PerSecond * 3 / 2);
        }
        _world.CreateObject("Gun").AddComponent<Gun>(g =>
        {
            g.Pool = Pooled ? pool : null;
            g.Template = template;
            g.PerSecond = PerSecond;
        });
        // Five seconds of fire: the pool's working set and the physics contact storage reach their size.
        for (var i = 0; i < 300; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _test.Dispose();

    [Benchmark]
    public void Frame() => _world.RunFrame(1f / 60f);

    private sealed class Bullet : Component, IPoolReset
    {
        private float _left;

        protected internal override void Start() => _left = 1f;
        /// <summary>
        /// Gives a reused bullet its full second again; with the spent countdown left in place, it
        /// would be returned on its first update.
        /// </summary>
        public void ResetForReuse() => _left = 1f;

        protected internal override void Update()
        {
            _left -= World.Clock.DeltaTime;
            if (_left <= 0f)
            {
                World.Pools.Return(GameObject);
            }
        }
    }

    private sealed class Gun : Component
    {
        public ObjectPool? Pool;
        public Template Template = null!;
        public float PerSecond;
        private float _due;
        private int _fired;

        protected internal override void Update()
        {
            _due += World.Clock.DeltaTime * PerSecond;
            // Subtracting one per shot keeps the fraction for later frames, so the rate holds over
            // time. At 500 a second a frame adds about 8.33, which gives 8 shots in most frames
            // and 9 in about every third.
            while (_due >= 1f)
            {
                _due -= 1f;
                var at = new Vector3(_fired++ % 20, 1f, 0f);
                var bullet = Pool is null ? World.Instantiate(Template, at, Quaternion.Identity) : Pool.Take(at, Quaternion.Identity);
                bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 30f);
            }
        }
    }
}
