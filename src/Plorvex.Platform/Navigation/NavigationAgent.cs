using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;

namespace Plorvex.Platform.Navigation;

/// <summary>
/// Walks its object over the scene's walkable surface to a destination, around obstacles and clear of other
/// agents. It moves the object's transform each fixed step (a kinematic body follows); while the object's body is
/// dynamic the agent leaves it to physics. Disabling the agent stops it where it is.
/// </summary>
public sealed class NavigationAgent : Component
{
    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _stoppingDistance;
    private float _radius = 0.5f;

    internal readonly List<Vector2> Corners = new(8);
    internal int CornerIndex;
    internal bool PathDirty;
    internal Vector2 PathTarget;
    internal Vector2 Target;
    internal Vector2 Planar;
    internal Vector2 PlanarVelocity;
    internal bool Settled;
    internal bool WasSettled;
    internal float Remaining;
    internal int Slot = -1;
    internal Rigidbody? Body;

    /// <summary>Top speed in units per second.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = MathF.Max(0f, value);
    }

    /// <summary>How fast the agent gains or sheds speed, in units per second per second.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = MathF.Max(0f, value);
    }

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = MathF.Max(0f, value);
    }

    /// <summary>The agent stops this far from its destination.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = MathF.Max(0f, value);
    }

    /// <summary>The room the agent takes in a crowd.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(0.01f, value);
    }

    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>While true the agent keeps its destination but does not move.</summary>
    public bool IsStopped { get; set; }

    public bool HasDestination { get; private set; }

    public Vector3 Destination { get; private set; }

    /// <summary>Current velocity in world space (the ground plane).</summary>
    public Vector3 Velocity => new(PlanarVelocity.X, 0f, PlanarVelocity.Y);

    /// <summary>Distance left along the path to the destination.</summary>
    public float RemainingDistance => HasDestination ? Remaining : 0f;

    /// <summary>True while the agent has a path to follow.</summary>
    public bool HasPath => HasDestination && Corners.Count > 0;

    /// <summary>Whether the agent has stopped at its destination, or against agents already stopped there.</summary>
    public bool HasArrived => Settled;

    /// <summary>Sets where to walk. Cheap to call every step: the path is only searched again when the target has moved.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || !float.IsFinite(target.X) || !float.IsFinite(target.Z))
        {
            return false;
        }
        var planar = new Vector2(target.X, target.Z);
        Destination = target;
        Target = planar;
        // A far target can drift further before the path is worth searching again.
        var position = NavigationSystem.WorldPosition(Transform);
        var slack = MathF.Max(0.5f, 0.1f * Vector2.Distance(planar, new Vector2(position.X, position.Z)));
        if (!HasDestination || Vector2.DistanceSquared(planar, PathTarget) > slack * slack)
        {
            PathDirty = true;
        }
        else if (Corners.Count > 0)
        {
            Corners[^1] = planar;
        }
        HasDestination = true;
        return true;
    }

    /// <summary>Forgets the destination; the agent slows to a stop.</summary>
    public void ResetPath()
    {
        HasDestination = false;
        Corners.Clear();
        CornerIndex = 0;
        PathDirty = false;
    }

    /// <summary>Places the agent at once, keeping its destination.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        PlanarVelocity = Vector2.Zero;
        PathDirty = HasDestination;
    }

    protected internal override void OnEnable()
    {
        Body = GetComponent<Rigidbody>();
        World.Navigation.Register(this);
    }

    protected internal override void OnDisable()
    {
        World.Navigation.Unregister(this);
        PlanarVelocity = Vector2.Zero;
        Settled = false;
        WasSettled = false;
    }
}
