using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plorvex.Platform.Physics;

/// <summary>
/// Flat ground whose top surface lies at the object's height: a wide slab the navigation bake walks on rather
/// than steering around.
/// </summary>
public sealed class GroundCollider : Collider
{
    private Vector2 _size = new(200f, 200f);
    private float _thickness = 2f;

    /// <summary>Width (X) and depth (Z) of the walkable area.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = Vector2.Max(value, new Vector2(0.01f));
            Rebuild();
        }
    }

    /// <summary>How far the slab reaches below the surface, so fast bodies cannot slip through it.</summary>
    public float Thickness
    {
        get => _thickness;
        set
        {
            _thickness = MathF.Max(value, 0.01f);
            Rebuild();
        }
    }

    /// <summary>The height of the walkable surface in world space.</summary>
    public float SurfaceHeight => Transform.Position.Y + Center.Y;

    internal override Vector3 LocalSize => new(_size.X, _thickness, _size.Y);

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var size = new Vector3(_size.X * MathF.Abs(scale.X), _thickness, _size.Y * MathF.Abs(scale.Z));
        return new TransformedShape(new BoxShape(size.X, size.Y, size.Z), new JVector(0f, -_thickness * 0.5f, 0f));
    }

    internal override float MinimumHalfExtent(Vector3 scale) => _thickness * 0.5f;
}
