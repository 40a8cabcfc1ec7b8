using System.Numerics;
using Jitter2.Dynamics;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Physics;

/// <summary>The simulation body of one object: its colliders' shapes and, if it has one, its rigid body's settings.</summary>
internal sealed class PhysicsBody
{
    // Beyond this a kinematic move is a placement, not motion: no sweep of everything in between.
    private const float TeleportDistance = 4f;

    private readonly PhysicsSystem _system;
    private int _syncedVersion = -1;
    private bool _ccd;
    private bool _moving;
    private Quaternion _syncedRotation = Quaternion.Identity;

    public PhysicsBody(PhysicsSystem system, GameObject owner, RigidBody body)
    {
        _system = system;
        Owner = owner;
        Body = body;
        body.Tag = this;
        body.BeginCollide += OnBeginCollide;
        body.MotionType = MotionType.Static;
        Teleport();
    }

    public GameObject Owner { get; }
    public RigidBody Body { get; }
    public Rigidbody? Component { get; set; }
    public List<Collider> Colliders { get; } = new(2);
    public int Index { get; set; }
    public bool Removed { get; set; }
    /// <summary>Out of the step with no shapes while its object is switched off; kept for when it comes back.</summary>
    public bool Parked { get; set; }

    public BodyKind Kind => Component is null ? BodyKind.Static : Component.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;

    public Vector3 Velocity => Body.Velocity.ToNumerics();
    public Vector3 AngularVelocity => Body.AngularVelocity.ToNumerics();

    public Collider? FirstSolidCollider
    {
        get
        {
            for (var i = 0; i < Colliders.Count; i++)
            {
                if (!Colliders[i].IsTrigger)
                {
                    return Colliders[i];
                }
            }
            return Colliders.Count > 0 ? Colliders[0] : null;
        }
    }

    /// <summary>Copies the rigid body's settings into the simulation body.</summary>
    public void ApplySettings()
    {
        var kind = Kind;
        var motion = kind switch
        {
            BodyKind.Dynamic => MotionType.Dynamic,
            BodyKind.Kinematic => MotionType.Kinematic,
            _ => MotionType.Static,
        };
        if (Body.MotionType != motion)
        {
            if (Body.MotionType == MotionType.Static && Body.IsActive)
            {
                // The library still counts a body made static awake until a later step, and then puts it to sleep
                // however it moves by then; a waking call meanwhile is ignored. Settled first, its waking takes.
                _system.Simulation.ForceSleepIsland(Body.Island);
            }
            Body.MotionType = motion;
        }
        if (Component is { } rb)
        {
            Body.AffectedByGravity = rb.UseGravity;
            Body.Damping = (rb.Drag, rb.AngularDrag);
            if (Colliders.Count > 0 || kind == BodyKind.Dynamic)
            {
                Body.SetMassInertia(rb.Mass);
            }
        }
        if (kind != BodyKind.Dynamic && _ccd)
        {
            Body.EnableCcd = false;
            _ccd = false;
        }
        Body.SetActivationState(true);
    }

    public void SetVelocity(Vector3 velocity)
    {
        if (Body.MotionType != MotionType.Static)
        {
            Body.Velocity = velocity.ToJ();
        }
    }

    public void SetAngularVelocity(Vector3 velocity)
    {
        if (Body.MotionType != MotionType.Static)
        {
            Body.AngularVelocity = velocity.ToJ();
        }
    }

    /// <summary>Places the body at its object's pose at once.</summary>
    public void Teleport()
    {
        var transform = Owner.Transform;
        _syncedRotation = transform.Rotation;
        Body.Position = WorldPosition(transform).ToJ();
        Body.Orientation = _syncedRotation.ToJ();
        _syncedVersion = transform.Version;
    }

    // A root object's world position is its local one; skipping the matrix matters with a thousand bodies.
    private static Vector3 WorldPosition(Transform transform) => transform.Parent is null ? transform.LocalPosition : transform.Position;

    /// <summary>Whether the body has been through a step, so its shapes may already have pairs in the broadphase.</summary>
    public bool Stepped;

    /// <summary>Before a step: take the transform's pose (kinematic, static, or a dynamic body moved by code) and pending forces.</summary>
    public void BeforeStep(float step)
    {
        Stepped = true;
        var transform = Owner.Transform;
        switch (Kind)
        {
            case BodyKind.Static:
                if (transform.Version != _syncedVersion)
                {
                    Teleport();
                }
                break;
            case BodyKind.Kinematic:
                FollowTransform(transform, step);
                break;
            default:
                if (transform.Version != _syncedVersion)
                {
                    Teleport();
                }
                var rb = Component!;
                if (rb.PendingVelocityChange != Vector3.Zero)
                {
                    Body.Velocity += rb.PendingVelocityChange.ToJ();
                    rb.PendingVelocityChange = Vector3.Zero;
                }
                UpdateCcd(step);
                break;
        }
    }

    /// <summary>After a step: a dynamic body moves its object.</summary>
    public void AfterStep()
    {
        if (Kind != BodyKind.Dynamic || !Body.IsActive)
        {
            return;
        }
        var transform = Owner.Transform;
        transform.SetPositionAndRotation(Body.Position.ToNumerics(), Body.Orientation.ToNumerics());
        _syncedVersion = transform.Version;
    }

    // A kinematic body reaches its object's pose by moving there over the step, so contacts see real motion and
    // persist, instead of being placed (which would drop every contact and restart it).
    private void FollowTransform(Transform transform, float step)
    {
        if (transform.Version == _syncedVersion)
        {
            if (_moving)
            {
                _moving = false;
                Body.Velocity = default;
                Body.AngularVelocity = default;
            }
            return;
        }
        _syncedVersion = transform.Version;
        var delta = WorldPosition(transform) - Body.Position.ToNumerics();
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            Teleport();
            Body.Velocity = default;
            Body.AngularVelocity = default;
            _moving = false;
            return;
        }
        _moving = true;
        Body.Velocity = (delta / step).ToJ();
        var wanted = transform.Rotation;
        if (wanted == _syncedRotation)
        {
            if (Body.AngularVelocity.LengthSquared() > 0f)
            {
                Body.AngularVelocity = default;
            }
            return;
        }
        _syncedRotation = wanted;
        var turn = wanted * Quaternion.Conjugate(Body.Orientation.ToNumerics());
        if (turn.W < 0f)
        {
            turn = -turn;
        }
        var sin = MathF.Sqrt(turn.X * turn.X + turn.Y * turn.Y + turn.Z * turn.Z);
        if (sin < 1e-6f)
        {
            Body.AngularVelocity = default;
            return;
        }
        var angle = 2f * MathF.Atan2(sin, turn.W);
        var axis = new Vector3(turn.X, turn.Y, turn.Z) / sin;
        Body.AngularVelocity = (axis * (angle / step)).ToJ();
    }

    // Continuous collision costs extra work, so it is on only while the body would cross a good part of its own
    // size in one step.
    private void UpdateCcd(float step)
    {
        var want = Component!.CollisionDetection == CollisionDetectionMode.ContinuousWhenFast && CrossesItself(step);
        if (want != _ccd)
        {
            _ccd = want;
            Body.EnableCcd = want;
        }
    }

    // Half its size on, a quarter off, so a body near the line does not flip every step.
    private bool CrossesItself(float step)
    {
        var travel = Body.Velocity.Length() * step;
        var size = MathF.Max(MinimumHalfExtent(), 0.01f);
        return _ccd ? travel > size * 0.25f : travel > size * 0.5f;
    }

    private float MinimumHalfExtent()
    {
        var scale = Owner.Transform.LossyScale;
        var smallest = float.MaxValue;
        for (var i = 0; i < Colliders.Count; i++)
        {
            if (!Colliders[i].IsTrigger)
            {
                smallest = MathF.Min(smallest, Colliders[i].MinimumHalfExtent(scale));
            }
        }
        return smallest == float.MaxValue ? 0.01f : smallest;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies raise the event for one pair; the first body's report stands for both.
        if (arbiter.Body1 == Body)
        {
            _system.QueueCollision(arbiter);
        }
    }
}
