using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Physics;

/// <summary>
/// A shape on an object. On an object with a <see cref="Rigidbody"/> it moves with that body; without one it is
/// static scenery that the navigation bake treats as an obstacle. A trigger reports what enters it and pushes
/// nothing. The shape takes the object's scale when it is enabled.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    private bool _isTrigger;
    private Vector3 _center;
    // The shape made at the last enable, kept while the collider is off so a pooled object re-enables without
    // allocating; dropped when the size changes.
    private RigidBodyShape? _madeShape;
    private Vector3 _madeScale;

    internal int Id { get; } = Interlocked.Increment(ref _nextId);
    internal RigidBodyShape? Shape { get; private set; }
    internal PhysicsBody? Body { get; private set; }

    /// <summary>Reports entries instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                Rebuild();
            }
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Rebuild();
        }
    }

    /// <summary>The body this collider belongs to, if its object has one.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Component;

    /// <summary>The collider's box in world space (from the transform if the collider is not in the simulation).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shape is { RigidBody: not null } shape)
            {
                var box = shape.WorldBoundingBox;
                return new Bounds(box.Min.ToNumerics(), box.Max.ToNumerics());
            }
            return LocalBoundsToWorld();
        }
    }

    /// <summary>The shape in the object's local frame, before scale: a centred box enclosing it.</summary>
    internal abstract Vector3 LocalSize { get; }

    /// <summary>Makes the physics shape for the given world scale, centred on the body origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Half the smallest extent of the shape: how far a body may move in one step without skipping it.</summary>
    internal abstract float MinimumHalfExtent(Vector3 scale);

    protected internal override void OnEnable() => Attach();

    protected internal override void OnDisable() => Detach();

    protected internal override void OnDestroy() => World.Physics.Forget(GameObject);

    /// <summary>Rebuilds the shape after a size change.</summary>
    protected void Rebuild()
    {
        _madeShape = null;
        if (Shape is null)
        {
            return;
        }
        Detach();
        Attach();
    }

    private void Attach()
    {
        var system = World.Physics;
        var scale = Transform.LossyScale;
        if (_madeShape is null || _madeScale != scale)
        {
            var shape = CreateShape(scale);
            var offset = _center * scale;
            if (offset != Vector3.Zero)
            {
                shape = new TransformedShape(shape, offset.ToJ());
            }
            _madeShape = shape;
            _madeScale = scale;
        }
        Shape = _madeShape;
        Body = system.AttachCollider(this);
    }

    private void Detach()
    {
        if (Body is null || Shape is null)
        {
            return;
        }
        World.Physics.DetachCollider(this);
        Shape = null;
        Body = null;
    }

    private Bounds LocalBoundsToWorld()
    {
        var half = LocalSize * 0.5f;
        var matrix = Transform.LocalToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = _center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var world = Vector3.Transform(corner, matrix);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }
        return new Bounds(min, max);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static JVector Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
