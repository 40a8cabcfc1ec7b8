/*
 * Gives Collider a box shape and its measures; changing Size makes the base class rebuild the
 * shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Plorvex.Platform.Physics;

/// <summary>A box of the given full size in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // Zero or negative sizes become 1e-4 on that axis.
            _size = Vector3.Max(value, new Vector3(1e-4f));
            Rebuild();
        }
    }

    internal override Vector3 LocalSize => _size;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var size = Abs(_size * scale);
        // Clamped again because a scale near zero can flatten a valid size.
        return new BoxShape(MathF.Max(size.X, 1e-4f), MathF.Max(size.Y, 1e-4f), MathF.Max(size.Z, 1e-4f));
    }

    internal override float MinimumHalfExtent(Vector3 scale)
    {
        var size = Abs(_size * scale);
        // A 2 x 1 x 4 box at unit scale gives 0.5.
        return MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f;
    }
}
