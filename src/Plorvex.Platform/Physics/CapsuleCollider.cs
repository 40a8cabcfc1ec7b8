/*
 * Gives Collider a Y-aligned capsule shape and its measures, rebuilt whenever Radius or Height
 * changes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Plorvex.Platform.Physics;

/// <summary>An upright capsule: <see cref="Height"/> from the bottom of the lower cap to the top of the upper one.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(value, 1e-4f);
            Rebuild();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Max(value, 0f);
            Rebuild();
        }
    }

    /// <summary>
    /// A height below the diameter counts as the diameter, leaving a sphere.
    /// </summary>
    internal override Vector3 LocalSize => new(_radius * 2f, MathF.Max(_height, _radius * 2f), _radius * 2f);

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        // The larger of the X and Z scales is used, since the cross-section must stay round.
        var radius = MathF.Max(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 1e-4f);
        var height = _height * MathF.Abs(scale.Y);
        // The shape takes the length between the caps: 2 - 2 * 0.5 = 1 by default, and 0 once the
        // radius scales to 1.
        return new CapsuleShape(radius, MathF.Max(height - 2f * radius, 0f));
    }

    internal override float MinimumHalfExtent(Vector3 scale) => _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
}
