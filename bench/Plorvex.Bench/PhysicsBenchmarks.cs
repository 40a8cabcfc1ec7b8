/*
 * Compares a step of the engine's physics with a step of bare Jitter2 on matching bodies. Setup
 * builds both worlds from the same chaser positions and bullet shots and warms them up with 20
 * steps each. EngineStep and RawStep follow the same course: advance the shared _angle, bring the
 * chasers to where ChaserPosition puts them, fire again the bullets that have flown too far, then
 * step their own world. A change to one side's bodies or movement needs the same change on the
 * other, or the two figures stop being comparable.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using JitterWorld = Jitter2.World;

namespace Plorvex.Bench;

/// <summary>
/// One physics step of an arena: kinematic chasers circling in on the centre plus 50 dynamic bullets, through
/// the engine's physics system and through the bare physics library with the same bodies.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PhysicsBenchmarks
{
    private const int Bullets = 50;
    private const float Step = 0.02f;

    private TestWorld _test = null!;
    private World _world = null!;
    private PhysicsSystem _physics = null!;
    private Transform[] _chasers = [];
    private Rigidbody[] _bullets = [];

    private JitterWorld _raw = null!;
    private RigidBody[] _rawChasers = [];
    private RigidBody[] _rawBullets = [];
    private float _angle;

    [Params(100, 250, 500, 1000)]
    public int Chasers { get; set; }

    [Params(false, true)]
    public bool MultiThreaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _test = TestWorlds.Engine(seed: 7, keepLogs: false);
        _world = _test.World;
        _physics = _world.Physics;
        _physics.MultiThreaded = MultiThreaded;
        var ground = _world.CreateObject("Ground");
        ground.AddComponent<GroundCollider>();
        _chasers = new Transform[Chasers];
        for (var i = 0; i < Chasers; i++)
        {
            var chaser = _world.CreateObject("Chaser");
            chaser.Transform.Position = ChaserPosition(i, 0f);
            chaser.AddComponent<CapsuleCollider>(c => c.Center = new Vector3(0f, 1f, 0f));
            chaser.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            _chasers[i] = chaser.Transform;
        }
        _bullets = new Rigidbody[Bullets];
        for (var i = 0; i < Bullets; i++)
        {
            var bullet = _world.CreateObject("Bullet");
            bullet.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
            // The body must be in the array before Fire runs, since Fire looks it up there by
            // index.
            _bullets[i] = bullet.AddComponent<Rigidbody>(r => r.UseGravity = false);
            Fire(i);
        }

        _raw = new JitterWorld { ThreadModel = JitterWorld.ThreadModelType.Regular };
        var rawGround = _raw.CreateRigidBody();
        // The box is 2 high and centred at y -1, so its top face is the ground at y 0.
        rawGround.AddShape(new TransformedShape(new BoxShape(200f, 2f, 200f), new JVector(0f, -1f, 0f)));
        rawGround.MotionType = MotionType.Static;
        _rawChasers = new RigidBody[Chasers];
        for (var i = 0; i < Chasers; i++)
        {
            var body = _raw.CreateRigidBody();
            // Jitter's capsule length leaves out the round ends: radius 0.5 and length 1 make a
            // body 2 high, and the offset of 1 puts its lowest point at the body's own position.
            body.AddShape(new TransformedShape(new CapsuleShape(0.5f, 1f), new JVector(0f, 1f, 0f)));
            body.MotionType = MotionType.Kinematic;
            var p = ChaserPosition(i, 0f);
            body.Position = new JVector(p.X, p.Y, p.Z);
            _rawChasers[i] = body;
        }
        _rawBullets = new RigidBody[Bullets];
        for (var i = 0; i < Bullets; i++)
        {
            var body = _raw.CreateRigidBody();
            body.AddShape(new SphereShape(0.1f));
            body.SetMassInertia(1f);
            body.AffectedByGravity = false;
            // No linear damping, so a bullet keeps its speed until it touches something; only its
            // spin is slowed.
            body.Damping = (0f, 0.05f);
            // The engine turns continuous collision on for bullets this fast, so the bare run does too.
            body.EnableCcd = true;
            _rawBullets[i] = body;
            FireRaw(i);
        }
        for (var i = 0; i < 20; i++)
        {
            // Both calls advance the same _angle, so one round of this loop turns the rings by
            // 0.004 radians, not 0.002.
            EngineStep();
            RawStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _test.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawJitterStep() => RawStep();

    [Benchmark]
    public void EngineStep()
    {
        _angle += 0.002f;
        for (var i = 0; i < _chasers.Length; i++)
        {
            _chasers[i].Position = ChaserPosition(i, _angle);
        }
        for (var i = 0; i < _bullets.Length; i++)
        {
            // Squared lengths avoid a square root. A bullet starts 2 units out and covers 1.6
            // units a step (80 * 0.02), so an unhindered one passes 45 after about 27 steps and is
            // fired again, which keeps the number of bullets constant.
            if (_bullets[i].Transform.Position.LengthSquared() > 45f * 45f)
            {
                Fire(i);
            }
        }
        _physics.FixedStep();
    }

    private void RawStep()
    {
        _angle += 0.002f;
        for (var i = 0; i < _rawChasers.Length; i++)
        {
            var target = ChaserPosition(i, _angle);
            var body = _rawChasers[i];
            var delta = new JVector(target.X, target.Y, target.Z) - body.Position;
            // The raw chasers are moved by velocity: the distance still to go divided by the step
            // time brings the body to its target in one step. On the innermost ring, a turn of
            // 0.002 radians at radius 4.5 is about 0.009 units, so the speed is about 0.45 units a
            // second. Measuring from the body's actual position keeps errors from adding up.
            body.Velocity = delta * (1f / Step);
        }
        for (var i = 0; i < _rawBullets.Length; i++)
        {
            if (_rawBullets[i].Position.LengthSquared() > 45f * 45f)
            {
                FireRaw(i);
            }
        }
        _raw.Step(Step, MultiThreaded);
    }

    // Chasers stand on rings round the centre, slowly turning, 1.5 units apart.
    private Vector3 ChaserPosition(int i, float angle)
    {
        // Forty chasers fill a ring before the next one starts, and the first ring is number 3, at
        // radius 4.5. Chaser 85 gets ring 5 and slot 5, so it stands at radius 7.5 and, with angle
        // 0, at about 2.29 radians.
        var ring = 3 + i / 40;
        var slot = i % 40;
        var a = angle + slot * (MathF.PI * 2f / 40f) + ring * 0.3f;
        var r = ring * 1.5f;
        return new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
    }

    private void Fire(int i)
    {
        var bullet = _bullets[i];
        // The direction depends on the index alone, so a bullet repeats the same shot each time it
        // is fired. It starts 2 units from the centre, inside the innermost ring of chasers.
        // FireRaw must use the same numbers.
        var direction = new Vector3(MathF.Cos(i * 0.7f), 0f, MathF.Sin(i * 0.7f));
        bullet.Transform.Position = new Vector3(0f, 1f, 0f) + direction * 2f;
        bullet.Velocity = direction * 80f;
    }

    private void FireRaw(int i)
    {
        var direction = new JVector(MathF.Cos(i * 0.7f), 0f, MathF.Sin(i * 0.7f));
        _rawBullets[i].Position = new JVector(0f, 1f, 0f) + direction * 2f;
        _rawBullets[i].Velocity = direction * 80f;
    }
}
