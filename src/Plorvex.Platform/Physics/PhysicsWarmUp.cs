using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace Plorvex.Platform.Physics;

/// <summary>
/// Runs a few contacts and sweeps in a simulation of its own, once, so the physics library's contact solver and
/// its generic sweep and overlap code are compiled during start-up rather than in the frame of a round's first
/// hit. Part of that code is marked to be compiled fully optimized at its first call, which takes tens of
/// milliseconds, and none of it can be compiled by naming its methods alone.
/// </summary>
public static class PhysicsWarmUp
{
    private static int _done;

    /// <summary>Runs the scene once per process; later calls return at once. Nothing in it touches any world.</summary>
    public static void Run()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0)
        {
            return;
        }
        using var simulation = new JitterWorld();
        simulation.ThreadModel = JitterWorld.ThreadModelType.Regular;
        simulation.CcdIterations = 2;

        var ground = simulation.CreateRigidBody();
        ground.AddShape(new TransformedShape(new BoxShape(40f, 1f, 40f), new JVector(0f, -0.5f, 0f)));
        ground.MotionType = MotionType.Static;

        var wall = simulation.CreateRigidBody();
        wall.AddShape(new BoxShape(1f, 4f, 8f));
        wall.Position = new JVector(6f, 2f, 0f);
        wall.MotionType = MotionType.Static;

        var crate = simulation.CreateRigidBody();
        crate.AddShape(new BoxShape(1f));
        crate.Position = new JVector(0f, 0.6f, 0f);

        var capsule = simulation.CreateRigidBody();
        capsule.AddShape(new CapsuleShape(0.4f, 1f));
        capsule.Position = new JVector(-2f, 1.5f, 0f);

        // A fast small body, as a bullet: its sweeps and its contact with the wall.
        var bullet = simulation.CreateRigidBody();
        bullet.AddShape(new SphereShape(0.1f));
        bullet.Position = new JVector(0f, 2f, 0f);
        bullet.AffectedByGravity = false;
        bullet.EnableCcd = true;
        bullet.Velocity = new JVector(120f, 0f, 0f);

        for (var i = 0; i < 40; i++)
        {
            simulation.Step(0.02f, false);
        }

        var probe = new SphereShape(1f);
        NarrowPhase.Overlap(probe, new BoxShape(1f), JQuaternion.Identity, crate.Orientation, JVector.Zero, crate.Position);
        simulation.DynamicTree.RayCast(new JVector(-10f, 0.5f, 0f), JVector.UnitX, 40f, null, null, out _, out _, out _);
    }
}
