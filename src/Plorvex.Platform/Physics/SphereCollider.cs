/*
 * Keeps one unscaled radius and derives the physics shape and extents from it, asking for a
 * rebuild whenever the radius is set.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Plorvex.Platform.Physics;

/// <summary>A ball; under non-uniform scale it takes the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(value, 1e-4f);
            Rebuild();
        }
    }

    internal override Vector3 LocalSize => new(_radius * 2f);

    /// <summary>
    /// Floored again after scaling, since a zero scale would otherwise give a zero radius.
    /// </summary>
    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(MathF.Max(_radius * MaxAbs(scale), 1e-4f));

    internal override float MinimumHalfExtent(Vector3 scale) => _radius * MaxAbs(scale);
}
