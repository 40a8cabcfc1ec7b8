using System.Numerics;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Physics;

/// <summary>
/// Puts its object under the physics simulation. A dynamic body moves under gravity, forces and contacts and
/// drives its object's transform after every fixed step; a kinematic body follows its object's transform (moved by
/// code or a navigation agent) and pushes dynamic bodies out of its way without being pushed back.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsBody? Body { get; set; }

    /// <summary>Velocity change waiting for the next fixed step (forces act over a whole step).</summary>
    internal Vector3 PendingVelocityChange;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive finite number.");
            }
            _mass = value;
            Body?.ApplySettings();
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;
                Body?.ApplySettings();
            }
        }
    }

    /// <summary>Sweeps fast bodies' paths by default; <see cref="CollisionDetectionMode.Discrete"/> saves that work.</summary>
    public CollisionDetectionMode CollisionDetection { get; set; } = CollisionDetectionMode.ContinuousWhenFast;

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Body?.ApplySettings();
        }
    }

    /// <summary>Share of linear velocity lost per fixed step, 0 to 1.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Clamp(value, 0f, 1f);
            Body?.ApplySettings();
        }
    }

    /// <summary>Share of angular velocity lost per fixed step, 0 to 1.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Clamp(value, 0f, 1f);
            Body?.ApplySettings();
        }
    }

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity ?? _velocity;
        set
        {
            _velocity = value;
            Body?.SetVelocity(value);
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            Body?.SetAngularVelocity(value);
        }
    }

    /// <summary>Whether forces change this body: only dynamic bodies respond.</summary>
    public bool IsDynamic => !_isKinematic;

    /// <summary>Pushes the body; kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force))
        {
            return;
        }
        var step = World.Clock.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force:
                PendingVelocityChange += force * (step / _mass);
                break;
            case ForceMode.Acceleration:
                PendingVelocityChange += force * step;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>
    /// The standard explosion push: a force of <paramref name="explosionForce"/> along the line from the explosion to
    /// the body, falling off linearly to nothing at <paramref name="explosionRadius"/> (a radius of 0 reaches any
    /// distance at full strength). For the direction the explosion point is lowered by
    /// <paramref name="upwardsModifier"/>, so bodies are thrown up as well as away.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var position = Transform.Position;
        var distance = Vector3.Distance(position, explosionPosition);
        float falloff;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius)
            {
                return;
            }
            falloff = 1f - distance / explosionRadius;
        }
        else
        {
            falloff = 1f;
        }
        var origin = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var direction = position - origin;
        direction = direction.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(direction);
        AddForce(direction * (explosionForce * falloff), mode);
    }

    /// <summary>Moves a kinematic body to a position by the next fixed step (dynamic bodies are placed at once).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    protected internal override void OnEnable() => World.Physics.AttachRigidbody(this);

    protected internal override void OnDisable() => World.Physics.DetachRigidbody(this);

    protected internal override void OnDestroy() => World.Physics.Forget(GameObject);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
