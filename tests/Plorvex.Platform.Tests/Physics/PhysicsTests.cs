/*
 * Checks how bodies move and what contacts they report: forces, kinematic bodies, triggers,
 * landing, explosions, time scale, removal and swept collision. Each test builds its objects in a
 * fresh world, advances it by whole steps of 0.02 s and then reads transforms, velocities and the
 * lists kept by ContactRecorder. Forces and velocities are set before stepping because their
 * effect is seen after a step. Most expected values come from that step length, so changing it
 * means recalculating the numbers here.
 */
using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Physics;

/// <summary>
/// Sharing the collection name keeps these tests from running in parallel with the other classes
/// that carry it.
/// </summary>
[Collection("World")]
public sealed class PhysicsTests : IDisposable
{
    private readonly TestWorld _test = new();

    private World World => _test.World;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Gravity is off unless asked for, so a ball moves just by what the test applies to it and the
    /// expected speeds stay simple products.
    /// </summary>
    private GameObject Ball(Vector3 position, float radius = 0.1f, bool gravity = false, float mass = 1f)
    {
        var ball = World.CreateObject("Ball");
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>(c => c.Radius = radius);
        ball.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass;
            r.UseGravity = gravity;
        });
        return ball;
    }

    /// <summary>
    /// With a 0.02 s step, Force gives 4000 × 0.02 / mass, which is 80 for mass 1 and 40 for mass
    /// 2. Acceleration leaves out the mass, Impulse leaves out the time (160 / 2 = 80), and
    /// VelocityChange leaves out both.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1f, 4000f, 80f)]
    [InlineData(ForceMode.Force, 2f, 4000f, 40f)]
    [InlineData(ForceMode.Acceleration, 2f, 4000f, 80f)]
    [InlineData(ForceMode.Impulse, 2f, 160f, 80f)]
    [InlineData(ForceMode.VelocityChange, 5f, 80f, 80f)]
    public void A_single_push_sets_the_speed_its_mode_gives(ForceMode mode, float mass, float amount, float expectedSpeed)
    {
        var ball = Ball(Vector3.Zero, mass: mass);
        ball.GetComponent<Rigidbody>()!.AddForce(Vector3.UnitZ * amount, mode);

        _test.Steps(1);

        var body = ball.GetComponent<Rigidbody>()!;
        Assert.Equal(expectedSpeed, body.Velocity.Z, 2);
        // The new speed already moves the ball within the same step: 80 × 0.02 = 1.6.
        Assert.Equal(expectedSpeed * 0.02f, ball.Transform.Position.Z, 2);

        // A second step without a push must keep the speed. A force that stayed queued would be
        // added again and give 160.
        _test.Steps(1);
        Assert.Equal(expectedSpeed, body.Velocity.Z, 2);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces()
    {
        var ball = Ball(Vector3.Zero);
        var body = ball.GetComponent<Rigidbody>()!;
        // Set before the forces are added, so neither a continuous force nor an impulse may have
        // an effect.
        body.IsKinematic = true;
        body.AddForce(Vector3.UnitX * 4000f);
        body.AddForce(Vector3.UnitX * 10f, ForceMode.Impulse);

        _test.Steps(5);

        Assert.Equal(Vector3.Zero, ball.Transform.Position);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_fast_bullet_hits_a_capsule_once_on_each_side_without_passing_through(bool targetHasKinematicBody, bool targetHasRangeTrigger)
    {
        var target = World.CreateObject("Enemy");
        // The near side of the capsule is at z = 5.5, so a bullet of radius 0.1 should stop with
        // its centre near 5.4.
        target.Transform.Position = new Vector3(0f, 1f, 6f);
        target.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Height = 1f;
        });
        if (targetHasKinematicBody)
        {
            target.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        }
        if (targetHasRangeTrigger)
        {
            // A wide trigger round the target must not stop the bullet before it reaches the body.
            target.AddComponent<SphereCollider>(c =>
            {
                c.Radius = 3f;
                c.IsTrigger = true;
            });
        }
        var targetRecorder = target.AddComponent<ContactRecorder>();
        var bullet = Ball(new Vector3(0f, 1f, 0f), radius: 0.1f);
        var bulletRecorder = bullet.AddComponent<ContactRecorder>();
        // 4000 for one step on mass 1 gives 80 m/s, or 1.6 m a step, more than the capsule's 1 m
        // thickness.
        bullet.GetComponent<Rigidbody>()!.AddForce(Vector3.UnitZ * 4000f);

        for (var i = 0; i < 30; i++)
        {
            // Stepping singly checks the position after each step, so a bullet that went through
            // and came back would still be caught.
            _test.Steps(1);
            Assert.True(bullet.Transform.Position.Z < 6.5f, $"bullet passed the target at step {i}: {bullet.Transform.Position}");
        }

        var hit = Assert.Single(bulletRecorder.Collisions);
        Assert.Same(target, hit.GameObject);
        // The target may carry two colliders; the hit must name the solid capsule, not the range
        // trigger.
        Assert.IsType<CapsuleCollider>(hit.Collider);
        var other = Assert.Single(targetRecorder.Collisions);
        Assert.Same(bullet, other.GameObject);
        Assert.Same(bullet.GetComponent<Rigidbody>(), other.Rigidbody);
        // The range trigger begins at z = 3, so a bullet stopped by it, or thrown back by the hit,
        // would end short of 5.
        Assert.True(bullet.Transform.Position.Z > 5f, $"the bullet stopped short at {bullet.Transform.Position}");
        if (targetHasRangeTrigger)
        {
            Assert.Same(bullet, Assert.Single(targetRecorder.TriggerEntries).GameObject);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_reports_what_enters_it_and_does_not_push(bool enteringBodyIsKinematic)
    {
        var zone = World.CreateObject("Zone");
        zone.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 2f;
            c.IsTrigger = true;
        });
        zone.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var zoneRecorder = zone.AddComponent<ContactRecorder>();
        var visitor = Ball(new Vector3(-5f, 0f, 0f), radius: 0.5f);
        var visitorRecorder = visitor.AddComponent<ContactRecorder>();
        var body = visitor.GetComponent<Rigidbody>()!;
        body.IsKinematic = enteringBodyIsKinematic;
        if (!enteringBodyIsKinematic)
        {
            body.Velocity = new Vector3(5f, 0f, 0f);
        }

        for (var i = 0; i < 100; i++)
        {
            if (enteringBodyIsKinematic)
            {
                // A kinematic visitor is moved through its transform. 0.1 a step equals the 5 m/s
                // of the dynamic case, so both travel 10 m in 100 steps, from x = -5 to about 5.
                visitor.Transform.Position += new Vector3(0.1f, 0f, 0f);
            }
            _test.Steps(1);
        }

        Assert.True(visitor.Transform.Position.X > 4.9f, "the visitor went through the zone");
        if (!enteringBodyIsKinematic)
        {
            // The velocity must be exactly unchanged, since even a slight push from the trigger
            // would show here.
            Assert.Equal(new Vector3(5f, 0f, 0f), body.Velocity);
        }
        var entered = Assert.Single(zoneRecorder.TriggerEntries);
        Assert.Same(visitor, entered.GameObject);
        // Both sides hear of the entry once, and neither receives it as a collision.
        Assert.Same(zone, Assert.Single(visitorRecorder.TriggerEntries).GameObject);
        Assert.Empty(zoneRecorder.Collisions);
        Assert.Empty(visitorRecorder.Collisions);
        Assert.Equal(Vector3.Zero, zone.Transform.Position);
    }

    [Fact]
    public void A_trigger_reports_again_after_the_visitor_left_and_came_back()
    {
        var zone = World.CreateObject("Zone");
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(2f);
            c.IsTrigger = true;
        });
        var recorder = zone.AddComponent<ContactRecorder>();
        // Starts inside the box, which reaches 1 m from the centre, so this first overlap already
        // counts as an entry.
        var visitor = Ball(new Vector3(0f, 0f, 0f), radius: 0.5f);
        visitor.GetComponent<Rigidbody>()!.IsKinematic = true;

        _test.Steps(3);
        // The steps at x = 10 let the world see the two apart; the return is then a second entry
        // and not the same overlap going on.
        visitor.Transform.Position = new Vector3(10f, 0f, 0f);
        _test.Steps(3);
        visitor.Transform.Position = Vector3.Zero;
        _test.Steps(3);

        Assert.Equal(2, recorder.TriggerEntries.Count);
    }

    [Fact]
    public void A_falling_body_lands_on_the_ground_and_comes_to_rest()
    {
        var ground = World.CreateObject("Ground");
        ground.AddComponent<GroundCollider>();
        var ball = Ball(new Vector3(3f, 5f, 2f), radius: 0.5f, gravity: true);
        var recorder = ball.AddComponent<ContactRecorder>();

        // Four seconds, enough to fall from y = 5 and settle with the centre one radius, 0.5,
        // above the ground.
        _test.Steps(200);

        var position = ball.Transform.Position;
        Assert.InRange(position.Y, 0.45f, 0.55f);
        Assert.Equal(3f, position.X, 2);
        Assert.Equal(2f, position.Z, 2);
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
        // Resting contact lasts many steps but must be reported once.
        Assert.Same(ground, Assert.Single(recorder.Collisions).GameObject);
    }

    [Fact]
    public void An_explosion_throws_bodies_in_its_radius_away_and_up_harder_when_closer()
    {
        var near = Ball(new Vector3(1f, 0f, 0f), radius: 0.3f);
        var far = Ball(new Vector3(0f, 0f, -3.5f), radius: 0.3f);
        var outside = Ball(new Vector3(-6f, 0f, 0f), radius: 0.3f);
        var wasKinematic = Ball(new Vector3(0f, 0f, 2f), radius: 0.3f);
        wasKinematic.GetComponent<Rigidbody>()!.IsKinematic = true;
        // One step is taken while the last ball is still kinematic, so the switch below happens on
        // a body that has already been simulated.
        _test.Steps(1);

        wasKinematic.GetComponent<Rigidbody>()!.IsKinematic = false;
        foreach (var ball in new[] { near, far, outside, wasKinematic })
        {
            // Distances from the centre are 1, 3.5, 6 and 2 against a radius of 5, so the third
            // ball lies outside and must stay untouched. The last argument lifts the direction of
            // the push, which is why balls at the height of the centre gain upward speed.
            ball.GetComponent<Rigidbody>()!.AddExplosionForce(500f, Vector3.Zero, 5f, 3f);
        }
        _test.Steps(1);

        var nearVelocity = near.GetComponent<Rigidbody>()!.Velocity;
        var farVelocity = far.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(nearVelocity.X > 0f && nearVelocity.Y > 0f, $"near: {nearVelocity}");
        Assert.True(farVelocity.Z < 0f && farVelocity.Y > 0f, $"far: {farVelocity}");
        Assert.True(nearVelocity.Length() > farVelocity.Length());
        // Strength 500 × (1 − 1/5) for one 0.02 s step on mass 1.
        Assert.Equal(8f, nearVelocity.Length(), 1);
        // A body that has just stopped being kinematic must react to forces like one that was
        // dynamic from the start.
        Assert.True(wasKinematic.GetComponent<Rigidbody>()!.Velocity.Y > 0f);
        Assert.Equal(Vector3.Zero, outside.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(new Vector3(-6f, 0f, 0f), outside.Transform.Position);
    }

    [Fact]
    public void At_time_scale_zero_nothing_moves()
    {
        var falling = Ball(new Vector3(0f, 5f, 0f), gravity: true);
        var moving = Ball(new Vector3(3f, 0f, 0f));
        moving.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 10f);
        // Both balls are in motion before time stops, so the test also covers speed already
        // gained.
        _test.Steps(2);
        var fallingAt = falling.Transform.Position;
        var movingAt = moving.Transform.Position;

        World.Clock.TimeScale = 0f;
        // A force given while time stands still must not move the ball either.
        moving.GetComponent<Rigidbody>()!.AddForce(Vector3.UnitX * 1000f);
        // Runs frames instead of a count of steps, because the scaled clock is what is being
        // tested.
        _test.Host.RunFrames(120);

        Assert.Equal(fallingAt, falling.Transform.Position);
        Assert.Equal(movingAt, moving.Transform.Position);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        var pusher = World.CreateObject("Pusher");
        pusher.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 2f, 2f));
        var body = pusher.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var box = World.CreateObject("Crate");
        box.Transform.Position = new Vector3(2f, 0f, 0f);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>(r => r.UseGravity = false);

        for (var i = 0; i < 50; i++)
        {
            // 50 moves of 0.05 bring the pusher to x = 2.5 and its leading face to 3. The crate
            // started at x = 2, so it must have been pushed ahead.
            pusher.Transform.Position += new Vector3(0.05f, 0f, 0f);
            _test.Steps(1);
        }

        Assert.Equal(2.5f, pusher.Transform.Position.X, 3);
        // The collider's bounds must follow the transform, or the object would be drawn in one
        // place and collide in another.
        Assert.Equal(2.5f, pusher.GetComponent<BoxCollider>()!.Bounds.Center.X, 1);
        Assert.True(box.Transform.Position.X > 3.4f, $"crate at {box.Transform.Position}");
        // The test does not set this velocity; it has to come from the movement of the transform.
        Assert.True(body.Velocity.X > 0f);
    }

    [Fact]
    public void Destroying_an_object_removes_its_body()
    {
        var physics = World.Physics;
        var wall = World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 4f, 0.5f));
        var ball = Ball(Vector3.Zero);
        var recorder = ball.AddComponent<ContactRecorder>();
        // The wall has no Rigidbody and still counts as a body.
        Assert.Equal(2, physics.BodyCount);

        World.Destroy(wall);
        // The count is read after a step, by which time the removal must have taken effect.
        _test.Steps(1);
        Assert.Equal(1, physics.BodyCount);

        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 10f);
        // 10 m/s for one second would take the ball to z = 10, through the place where the wall
        // stood at z = 3. A leftover body would stop it or record a contact.
        _test.Steps(50);
        Assert.True(ball.Transform.Position.Z > 5f);
        Assert.Empty(recorder.Collisions);

        World.Destroy(ball);
        _test.Steps(1);
        Assert.Equal(0, physics.BodyCount);
        Assert.Same(physics, World.Physics);
    }

    [Fact]
    public void A_failing_contact_handler_is_reported_and_the_other_side_still_hears()
    {
        var failures = new List<Exception>();
        // Subscribed before the first step, so a handler's exception lands in this list and can be
        // counted.
        World.ComponentFailed += (_, ex) => failures.Add(ex);
        var wall = World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 2f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 4f, 0.5f));
        var wallRecorder = wall.AddComponent<ContactRecorder>();
        var ball = Ball(Vector3.Zero);
        // The fault sits on the ball and the recorder on the wall, so the wall's entry shows that
        // an exception on one side does not cost the other its report.
        ball.AddComponent<ThrowingListener>();
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 10f);

        _test.Steps(30);

        Assert.IsType<InvalidOperationException>(Assert.Single(failures));
        Assert.Single(wallRecorder.Collisions);
    }

    // A ball crossing 1.2 m a step meets a 0.2 m wall only if its path is swept; a discrete one is only looked at
    // where it lands, which is what it is for: cheap bodies that move less than their targets are thick.
    [Theory]
    [InlineData(CollisionDetectionMode.ContinuousWhenFast, true)]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    public void A_fast_body_is_stopped_by_a_thin_wall_only_when_its_path_is_swept(CollisionDetectionMode mode, bool stopped)
    {
        var wall = World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 4f, 0.2f));
        var ball = Ball(Vector3.Zero);
        var body = ball.GetComponent<Rigidbody>()!;
        body.CollisionDetection = mode;
        // 1.2 m a step puts the centre at z = 2.4 and then 3.6. The wall spans 2.9 to 3.1 and the
        // ball's radius is 0.1, so it overlaps the wall at neither place.
        body.Velocity = new Vector3(0f, 0f, 60f);

        _test.Steps(10);

        Assert.Equal(stopped, ball.Transform.Position.Z < 3f);
    }

    /// <summary>
    /// Throws on each contact it hears, so the number of failures equals the number of calls.
    /// </summary>
    private sealed class ThrowingListener : Component, ICollisionListener
    {
        public void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("handler fault");
    }
}
